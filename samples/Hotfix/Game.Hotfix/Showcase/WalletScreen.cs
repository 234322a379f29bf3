/*
 * Drives a wallet demo as asynchronous steps that all start through Run, which lets one step at a
 * time proceed and turns exceptions into status text. Open builds the labels and hidden buttons,
 * then starts ProbeAsync, which reveals the buttons once its checks pass. ConnectAsync, or the
 * probe when an account is already connected, leads to PrepareAsync, which must record a contract
 * before WriteAsync will send anything. Steps can outlive the screen, so label updates go through
 * checks of m_Closed and of the label still being alive.
 */
using System.Numerics;
using System.Reflection;
using Velmar.Engine;
using Velmar.Engine.UI;
using static Velmar.Engine.UI.UiBuild;
using Velmar.Services.Wallet;

namespace Velmar.Showcase
{
    /// <summary>
    /// The wallet on the local development chain: checks that a chain answers on Base's RPC address, connects through
    /// the wallet view, deploys the test items contract once, and mints, batch-mints and sends items to the recycle
    /// wallet through <see cref="ReownManager"/>, showing the balances after each step. Says plainly when no chain
    /// runs or when the server switch "Web3Enable" is off.
    /// </summary>
    public sealed class WalletScreen : IShowcaseScreen
    {
        public const string ItemType = "ITEM";
        private static readonly int[] s_Ids = [1, 2, 3];

        /// <summary>The contracts deployed in this run, per chain RPC address.</summary>
        private sealed class Deployed
        {
            /// <summary>
            /// Held in the engine runtime's state, not in the screen, because the menu makes a new
            /// screen for each opening; a reopened screen finds the address here and does not
            /// deploy again.
            /// </summary>
            public readonly Dictionary<string, string> ByRpc = new();
        }

        private static Dictionary<string, string> DeployedContracts => EngineRuntime.Require().State<Deployed>().ByRpc;

        private UiLabel? m_Status, m_Balances;
        private SceneObject? m_Actions;
        /// <summary>
        /// m_Closed is never reset, so an instance serves a single opening.
        /// </summary>
        private bool m_Busy, m_Closed;

        public string Title => "Wallet";

        public void Open(SceneObject panel)
        {
            m_Status = Label(panel, "Status", "Looking for the local chain…", 36, new Vector2(980, 330), new Vector2(0, 560));
            m_Balances = Label(panel, "Balances", "", 38, new Vector2(980, 330), new Vector2(0, 200));
            m_Actions = Rect("Actions", panel, new Vector2(1000, 600), new Vector2(0, -300));
            Button(m_Actions, "Connect", "Connect wallet", new Vector2(0, 210), () => Run(ConnectAsync));
            Button(m_Actions, "Mint", "Mint 5 × item 1", new Vector2(0, 80), () => Run(() => WriteAsync("Mint",
                () => ReownManager.Instance.OnMint(ItemType, Order(), 1, 5))));
            Button(m_Actions, "MintBatch", "Mint items 2 and 3", new Vector2(0, -50), () => Run(() => WriteAsync("Batch mint",
                () => ReownManager.Instance.OnMintItem(ItemType, Order(), [2, 3], [2, 4]))));
            Button(m_Actions, "Send", "Send 1 × item 1 to recycle", new Vector2(0, -180), () => Run(() => WriteAsync("Transfer",
                () => ReownManager.Instance.SendToBackpack(ItemType, [1], [1], Order()))));
            // Hidden before the probe starts, since Run executes the probe synchronously up to its
            // first incomplete await and the probe may show them again.
            m_Actions.SetActive(false);
            Run(ProbeAsync);
        }

        /// <summary>
        /// Cancels nothing: a step in flight runs on, and a transaction already sent still counts,
        /// but its later texts are dropped.
        /// </summary>
        public void Close() => m_Closed = true;

        /// <summary>
        /// Called inside the button lambdas, so each accepted press gets a fresh order id: the
        /// prefix plus the first 8 of the GUID's 32 hex digits.
        /// </summary>
        private static string Order() => "showcase-" + Guid.NewGuid().ToString("N")[..8];

        private static string BaseRpc => WalletKit.Settings.RpcUrls.TryGetValue(WalletChains.Base.Id, out var url) ? url : "(none)";

        /// <summary>
        /// Being async void, it has no task a caller could observe, so exceptions from a step must
        /// be caught here. A press during a running step is ignored, not queued; the finally block
        /// frees the gate after a failure too.
        /// </summary>
        private async void Run(Func<Task> step)
        {
            if (m_Busy) return;
            m_Busy = true;
            try { await step(); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                Say("Failed: " + e.Message);
            }
            finally { m_Busy = false; }
        }

        /// <summary>
        /// Every early return leaves the buttons hidden, and the probe runs only from Open, so the
        /// screen must be reopened to check again.
        /// </summary>
        private async Task ProbeAsync()
        {
            if (!GameBaseData.Instance.TryGetBoolValue("Web3Enable", false))
            {
                Say("The wallet is switched off: the server's base configuration has \"Web3Enable\" false.");
                return;
            }
            if (!WalletKit.IsInitialized)
            {
                Say("The wallet kit has not started (see the log lines beginning \"[AppKit Init]\").");
                return;
            }
            if (!await WalletKit.IsChainReachableAsync(WalletChains.Base))
            {
                Say($"No local chain is running at {BaseRpc} with Base's chain id 8453, so there is nothing to mint on.\n"
                    + "Start one with: tools/evm-chain/node_modules/.bin/anvil --chain-id 8453 (npm ci in tools/evm-chain first), then open this screen again.");
                return;
            }
            m_Actions?.SetActive(true);
            Say(WalletKit.IsAccountConnected ? "Connected. Mint or send items below." : $"A local chain runs at {BaseRpc}. Connect the wallet to start.");
            if (WalletKit.IsAccountConnected) await PrepareAsync();
        }

        private async Task ConnectAsync()
        {
            Say("Approve the connection in the wallet view…");
            if (!await ReownManager.Instance.CheckConnect("Showcase")) { Say("Not connected (the connection was turned down or timed out)."); return; }
            await PrepareAsync();
        }

        // the contract table's ITEM entry points at the test items contract of this chain, deployed once per run
        private async Task PrepareAsync()
        {
            if (!DeployedContracts.TryGetValue(BaseRpc, out string? items))
            {
                Say("Approve the deployment of the test items contract in the wallet view…");
                items = await WalletKit.DeployContractAsync(Resource("TestItems.abi.json"), Resource("TestItems.bin"));
                // Stored only after the deployment returns; if it throws, no entry exists and the
                // next connect tries again.
                DeployedContracts[BaseRpc] = items;
            }
            // Repeated even for a remembered address, so the table entry matches the current RPC
            // address before any mint or send.
            ReownManager.Instance.UpdateContractDic(ItemType, items, Resource("TestItems.abi.json"));
            Say($"Connected as {WalletKit.Account?.Address}\nItems contract {items}");
            await ShowBalancesAsync();
        }

        /// <summary>
        /// An empty hash from the write means failure, and balances are refreshed in either case.
        /// An exception skips the refresh and is reported by Run.
        /// </summary>
        private async Task WriteAsync(string what, Func<Task<string>> write)
        {
            if (!DeployedContracts.ContainsKey(BaseRpc)) { Say("Connect the wallet first."); return; }
            Say(what + ": approve the transaction in the wallet view…");
            string hash = await write();
            Say(hash.Length > 0 ? $"{what} mined: {hash}" : $"{what} failed (see the log).");
            await ShowBalancesAsync();
        }

        private async Task ShowBalancesAsync()
        {
            var balances = await ReownManager.Instance.GetBalance(ItemType, s_Ids.Cast<object>().ToArray());
            BigInteger wei = await WalletKit.GetNativeBalanceAsync();
            // Checked after both awaits because the menu may have destroyed the panel meanwhile;
            // the reference stays non-null then, hence IsAlive.
            if (m_Closed || m_Balances is null || !EngineObject.IsAlive(m_Balances)) return;
            m_Balances.Text = $"ETH {FormatEther(wei)}\n"
                + string.Join("\n", s_Ids.Select(id => $"Item {id}: {(balances.TryGetValue(id, out var b) ? b.ToString() : "?")}"));
        }

        /// <summary>
        /// Integer division first drops everything below a millionth of an ether, which keeps large
        /// balances within decimal's range. For example 1,234,450,000,000,000,000 wei becomes
        /// 1,234,450, then 1.23445, and shows as 1.2344 because decimal.Round sends midpoints to
        /// the even digit.
        /// </summary>
        private static string FormatEther(BigInteger wei) =>
            decimal.Round((decimal)(wei / new BigInteger(1_000_000_000_000)) / 1_000_000m, 4).ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>
        /// After closing, the message is left out of the log as well as the label.
        /// </summary>
        private void Say(string text)
        {
            if (m_Closed || m_Status is null || !EngineObject.IsAlive(m_Status)) return;
            m_Status.Text = text;
            EngineLog.Info("[Showcase] Wallet: " + text.Replace('\n', ' '));
        }

        /// <summary>
        /// Reads an embedded text resource of this assembly; a missing one throws, which Run shows
        /// as a failed step.
        /// </summary>
        private static string Resource(string name)
        {
            using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Velmar.Showcase." + name)
                ?? throw new InvalidOperationException("The resource " + name + " is missing from the build.");
            using var reader = new StreamReader(s);
            return reader.ReadToEnd().Trim();
        }

        private static readonly Color s_Text = new(0.93f, 0.95f, 1f);

        private static UiLabel Label(SceneObject parent, string name, string text, int size, Vector2 box, Vector2 position) =>
            UiBuild.Label(parent, name, text, size, box, position, s_Text, wrap: true, overflow: TextOverflow.Overflow);

        private static void Button(SceneObject parent, string name, string text, Vector2 position, Action onClick)
        {
            var button = UiBuild.Button(parent, name, text, 42, new Vector2(760, 110), position, onClick, ShowcaseUi.ButtonSprite, textColor: s_Text);
            // Relies on UiBuild.Button placing a UiLabel under the button; without one this line
            // throws.
            button.GetComponentInChildren<UiLabel>()!.Overflow = TextOverflow.Overflow;
        }
    }
}
