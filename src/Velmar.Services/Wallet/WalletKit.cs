using System.Numerics;
using Velmar.Engine;

namespace Velmar.Services.Wallet;

/// <summary>
/// The desktop wallet kit: one per run, used on the main thread. Initialise it with a configuration; open the
/// wallet view, where the owner approves the connection; then read and write contracts on the active chain. The
/// account signs with the key of <see cref="WalletSigner"/>, each write after the owner approved it in the view.
/// Its settings, configuration, account and subscribers are the run's state: a new runtime starts with the kit not
/// initialised and the default settings. The failures callers tell apart: <see cref="ArgumentNullException"/> (a
/// missing argument, and a corrupt session store naming "method"), Nethereum's RPC errors (RpcClientUnknownException
/// for a failed transport) and its contract-revert error (SmartContractRevertException, whose message names the
/// revert). Needs a running engine runtime.
/// </summary>
public static class WalletKit
{
    /// <summary>The kit of one run.</summary>
    private sealed class Kit
    {
        public IWalletLogger Logger = new SilentWalletLogger();
        public WalletKitSettings Settings = new();
        public WalletKitConfig? Config;
        public WalletSessionStore? Store;
        public WalletSigner? Signer;
        public readonly Dictionary<long, ChainClient> Clients = new();
        public WalletPrompt? ModalPrompt; // what OpenModal shows, until it is answered
        public NetworkController? NetworkController;
        public WalletAccount? Account;
        public Action<WalletAccount?>? AccountChanged;
    }

    private static Kit S => EngineRuntime.Require().State<Kit>();

    /// <summary>The host's settings for this run (RPC addresses, key source). Set them before <see cref="InitializeAsync"/>.</summary>
    public static WalletKitSettings Settings
    {
        get => S.Settings;
        set => S.Settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IWalletLogger Logger => S.Logger;

    /// <summary>The configuration of the last successful start; null before.</summary>
    public static WalletKitConfig? Config => S.Config;

    /// <summary>The chains and the active chain; null before a successful start and after a failed one.</summary>
    public static NetworkController? NetworkController => S.NetworkController;

    public static bool IsInitialized => NetworkController is not null;

    public static bool IsAccountConnected => Account is not null;

    /// <summary>The connected account; null while none is connected.</summary>
    public static WalletAccount? Account => S.Account;

    /// <summary>Raised on the main thread when an account connects (its address) or disconnects (null).</summary>
    public static event Action<WalletAccount?>? AccountChanged
    {
        add => S.AccountChanged += value;
        remove { if (EngineRuntime.Current?.State<Kit>() is { } kit) kit.AccountChanged -= value; } // after the run: nothing to leave
    }

    public static void SetLogger(IWalletLogger logger) => S.Logger = logger ?? throw new ArgumentNullException(nameof(logger));

    /// <summary>
    /// Starts the kit with <paramref name="config"/>, restoring the session of the session store when it belongs to the
    /// account that signs now. Fails with <see cref="ArgumentNullException"/> naming "method" over a corrupt store;
    /// after any failure the kit has no network controller.
    /// </summary>
    public static async Task InitializeAsync(WalletKitConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var kit = S;
        kit.NetworkController = null;
        kit.Account = null;
        kit.Clients.Clear();
        kit.Signer = null;
        config.Validate();
        var store = new WalletSessionStore(EngineRuntime.Require().App.UserProfilePath);
        var session = await store.LoadAsync();
        kit.Config = config;
        kit.Store = store;
        var controller = new NetworkController(config.SupportedChains, WalletChain.Unset);
        kit.NetworkController = controller;
        if (session is not null) Restore(kit, session, controller);
        kit.Logger.Log($"Initialized for {config.Metadata.Name} with {config.SupportedChains.Count} chain(s).");
    }

    private static void Restore(Kit kit, WalletSession session, NetworkController controller)
    {
        WalletSigner signer;
        try { signer = WalletSigner.FromSettings(kit.Settings); }
        catch (InvalidOperationException e) { kit.Logger.LogWarning("The stored session is not restored: " + e.Message); return; }
        if (signer.Method != session.Method || !string.Equals(signer.Address, session.Account, StringComparison.OrdinalIgnoreCase))
        {
            kit.Logger.Log("The stored session belongs to another account; it is not restored.");
            return;
        }
        kit.Signer = signer;
        if (controller.Chains.FirstOrDefault(c => c.Id == session.ChainId) is { } chain) controller.Restore(chain);
        SetAccount(kit, new WalletAccount(signer.Address, controller.ActiveChain.Id));
        kit.Logger.Log($"Session restored: {signer.Address} on {controller.ActiveChain}.");
    }

    private static NetworkController RequireStarted() =>
        NetworkController ?? throw new InvalidOperationException("The wallet kit is not initialised.");

    /// <summary>
    /// Opens the wallet view: the connect prompt while no account is connected, else the account. While the prompt of
    /// an earlier call still waits for its answer, that one prompt stays and nothing is added.
    /// </summary>
    public static void OpenModal()
    {
        var controller = RequireStarted();
        if (IsModalOpen) return;
        if (Account is { } account)
        {
            var prompt = new WalletPrompt("Wallet", $"Account {account.Address}\nChain {controller.ActiveChain}", "Disconnect", "Close");
            _ = AnswerAccountAsync(prompt);
            return;
        }
        WalletSigner signer;
        try { signer = WalletSigner.FromSettings(Settings); }
        catch (InvalidOperationException e)
        {
            Logger.LogError("Cannot connect: " + e.Message);
            _ = ShowModal(new WalletPrompt("Connect wallet", "No account can sign here.\n" + e.Message, null, "Close"));
            return;
        }
        var meta = S.Config!.Metadata;
        string source = signer.IsLocalDevAccount ? "the local development account (no key set)" : "the key from the " + signer.Method;
        var connect = new WalletPrompt("Connect wallet",
            $"{meta.Name} asks to connect.{(meta.Url.Length > 0 ? "\n" + meta.Url : "")}\n\nAccount {signer.Address}\nSigns with {source}.\nChains: {string.Join(", ", controller.Chains.Select(c => c.Name))}",
            "Approve", "Reject");
        _ = AnswerConnectAsync(connect, signer);
    }

    /// <summary>The prompt of <see cref="OpenModal"/> waits in the wallet view for its answer.</summary>
    public static bool IsModalOpen => S.ModalPrompt is { Answer.IsCompleted: false };

    /// <summary>
    /// Closes the prompt of <see cref="OpenModal"/> unanswered, as when nobody waits for it any more; a connect prompt
    /// closed this way connects nothing. Prompts of transactions stay. Nothing happens while none is open.
    /// </summary>
    public static void CloseModal()
    {
        var kit = S;
        if (kit.ModalPrompt is not { } prompt || prompt.Answer.IsCompleted) return;
        kit.ModalPrompt = null;
        WalletView.Withdraw(prompt);
    }

    private static Task<bool> ShowModal(WalletPrompt prompt)
    {
        S.ModalPrompt = prompt;
        return WalletView.Ask(prompt);
    }

    private static async Task AnswerConnectAsync(WalletPrompt prompt, WalletSigner signer)
    {
        try
        {
            var kit = S;
            if (!await ShowModal(prompt)) { kit.Logger.Log(prompt.IsWithdrawn ? "The connect prompt was closed unanswered." : "Connection rejected."); return; }
            if (kit.NetworkController is not { } controller || kit.Account is not null) return;
            kit.Signer = signer;
            kit.Clients.Clear();
            // the session is stored before the account counts as connected
            kit.Store?.Save(new WalletSession(signer.Method, signer.Address, controller.ActiveChain.Id));
            SetAccount(kit, new WalletAccount(signer.Address, controller.ActiveChain.Id));
            kit.Logger.Log($"Connected {signer.Address}.");
        }
        catch (Exception e)
        {
            Logger.LogError("The connection failed: " + e.Message);
            Logger.LogException(e);
        }
    }

    private static async Task AnswerAccountAsync(WalletPrompt prompt)
    {
        try { if (await ShowModal(prompt)) Disconnect(); }
        catch (Exception e) { Logger.LogException(e); }
    }

    /// <summary>Ends the session: the account disconnects and the session store forgets it.</summary>
    public static void Disconnect()
    {
        var kit = S;
        if (kit.Account is null) return;
        SetAccount(kit, null);
        kit.Signer = null;
        kit.Clients.Clear();
        try { kit.Store?.Clear(); }
        catch (IOException e) { kit.Logger.LogError("Cannot clear the session store: " + e.Message); }
        kit.Logger.Log("Disconnected.");
    }

    private static void SetAccount(Kit kit, WalletAccount? account)
    {
        kit.Account = account;
        kit.AccountChanged?.Invoke(account);
    }

    internal static void OnChainChanged(WalletChain chain)
    {
        var kit = S;
        if (kit.Account is not { } account) return;
        SetAccount(kit, account with { ChainId = chain.Id });
        if (kit.Signer is { } signer) kit.Store?.Save(new WalletSession(signer.Method, account.Address, chain.Id));
    }

    private static ChainClient Client()
    {
        var kit = S;
        var controller = RequireStarted();
        var signer = kit.Signer ?? throw new InvalidOperationException("No wallet is connected.");
        var chain = controller.ActiveChain;
        if (!controller.Chains.Any(c => c.Id == chain.Id))
            throw new InvalidOperationException($"The active chain {chain} is not one of the configured chains.");
        if (!kit.Clients.TryGetValue(chain.Id, out var client))
        {
            client = ChainClient.Create(chain, kit.Settings, signer);
            kit.Clients[chain.Id] = client;
        }
        return client;
    }

    /// <summary>Calls a view method of a contract on the active chain and decodes its result as <typeparamref name="T"/>.</summary>
    public static Task<T> ReadContractAsync<T>(string contractAddress, string abi, string methodName, object[] arguments)
    {
        ArgumentNullException.ThrowIfNull(contractAddress);
        ArgumentNullException.ThrowIfNull(abi);
        ArgumentNullException.ThrowIfNull(methodName);
        return Client().ReadAsync<T>(contractAddress, abi, methodName, arguments ?? []);
    }

    /// <summary>The gas the write would use on the active chain. A call that would revert fails with the contract-revert error.</summary>
    public static Task<BigInteger> EstimateGasAsync(WriteContractParams write)
    {
        Check(write);
        return Client().EstimateGasAsync(write);
    }

    /// <summary>The native balance of the connected account on the active chain, in wei.</summary>
    public static Task<BigInteger> GetNativeBalanceAsync()
    {
        var account = Account ?? throw new InvalidOperationException("No wallet is connected.");
        return Client().BalanceAsync(account.Address);
    }

    /// <summary>
    /// Writes a contract on the active chain, which must be a configured chain: estimates the gas when the write
    /// gives no limit, asks the owner in the wallet view, sends, and returns the transaction hash once the receipt
    /// is in. A rejection fails with <see cref="WalletRequestRejectedException"/>; a receipt with status 0 with
    /// <see cref="WalletTransactionFailedException"/>.
    /// </summary>
    public static async Task<string> WriteContractAsync(WriteContractParams write)
    {
        Check(write);
        var client = Client();
        BigInteger gas = write.Gas > 0 ? write.Gas : await client.EstimateGasAsync(write);
        var prompt = new WalletPrompt("Approve transaction",
            $"{write.MethodName} on {write.ContractAddress}\nChain {client.Chain}\nFrom {client.Signer.Address}\nGas limit {gas}",
            "Approve", "Reject");
        if (!await WalletView.Ask(prompt))
            throw new WalletRequestRejectedException($"The transaction {write.MethodName} was rejected in the wallet.");
        string hash = await client.SendAsync(write, gas, Settings.ReceiptTimeout);
        Logger.Log($"{write.MethodName} mined on {client.Chain}: {hash}");
        return hash;
    }

    /// <summary>
    /// Deploys a contract on the active chain after the owner approved it in the wallet view; its address once the
    /// receipt is in. For development chains and tools (the sample game deploys its test items this way).
    /// </summary>
    public static async Task<string> DeployContractAsync(string abi, string bytecode)
    {
        ArgumentNullException.ThrowIfNull(abi);
        ArgumentNullException.ThrowIfNull(bytecode);
        var client = Client();
        BigInteger gas = await client.EstimateDeployAsync(abi, bytecode);
        var prompt = new WalletPrompt("Approve deployment",
            $"Deploy a contract ({bytecode.Length / 2} bytes)\nChain {client.Chain}\nFrom {client.Signer.Address}\nGas limit {gas}", "Approve", "Reject");
        if (!await WalletView.Ask(prompt)) throw new WalletRequestRejectedException("The deployment was rejected in the wallet.");
        string address = await client.DeployAsync(abi, bytecode, gas, Settings.ReceiptTimeout);
        Logger.Log($"Contract deployed on {client.Chain}: {address}");
        return address;
    }

    /// <summary>Whether the RPC server set for <paramref name="chain"/> answers and serves that chain.</summary>
    public static async Task<bool> IsChainReachableAsync(WalletChain chain)
    {
        ArgumentNullException.ThrowIfNull(chain);
        if (!Settings.RpcUrls.TryGetValue(chain.Id, out string? url) || !Uri.TryCreate(url, UriKind.Absolute, out var rpc)) return false;
        try { return await ChainClient.ChainIdAsync(rpc) == chain.Id; }
        catch (Exception e) when (e is Nethereum.JsonRpc.Client.RpcClientUnknownException or Nethereum.JsonRpc.Client.RpcResponseException
                                      or HttpRequestException or TaskCanceledException or FormatException)
        {
            return false;
        }
    }

    private static void Check(WriteContractParams write)
    {
        ArgumentNullException.ThrowIfNull(write);
        ArgumentNullException.ThrowIfNull(write.ContractAddress);
        ArgumentNullException.ThrowIfNull(write.Abi);
        ArgumentNullException.ThrowIfNull(write.MethodName);
        ArgumentNullException.ThrowIfNull(write.Arguments);
    }
}
