using System.Numerics;
using Velmar.Engine;

namespace Velmar.Services.Wallet;

/// <summary>
/// The desktop wallet kit: one per process, used on the main thread. Initialise it with a configuration; open the
/// wallet view, where the owner approves the connection; then read and write contracts on the active chain. The
/// account signs with the key of <see cref="WalletSigner"/>, each write after the owner approved it in the view.
/// The failures callers tell apart: <see cref="ArgumentNullException"/> (a missing argument, and a corrupt
/// session store naming "method"), Nethereum's RPC errors (RpcClientUnknownException for a failed transport) and
/// its contract-revert error (SmartContractRevertException, whose message names the revert).
/// </summary>
public static class WalletKit
{
    private static IWalletLogger s_Logger = new SilentWalletLogger();
    private static WalletKitConfig? s_Config;
    private static WalletSessionStore? s_Store;
    private static WalletSigner? s_Signer;
    private static readonly Dictionary<long, ChainClient> s_Clients = new();
    private static WalletPrompt? s_ModalPrompt; // what OpenModal shows, until it is answered

    /// <summary>The host's settings (RPC addresses, key source). Set them before <see cref="InitializeAsync"/>.</summary>
    public static WalletKitSettings Settings { get; set; } = new();

    public static IWalletLogger Logger => s_Logger;

    /// <summary>The configuration of the last successful start; null before.</summary>
    public static WalletKitConfig? Config => s_Config;

    /// <summary>The chains and the active chain; null before a successful start and after a failed one.</summary>
    public static NetworkController? NetworkController { get; private set; }

    public static bool IsInitialized => NetworkController is not null;

    public static bool IsAccountConnected => Account is not null;

    /// <summary>The connected account; null while none is connected.</summary>
    public static WalletAccount? Account { get; private set; }

    /// <summary>Raised on the main thread when an account connects (its address) or disconnects (null).</summary>
    public static event Action<WalletAccount?>? AccountChanged;

    public static void SetLogger(IWalletLogger logger) => s_Logger = logger ?? throw new ArgumentNullException(nameof(logger));

    /// <summary>
    /// Starts the kit with <paramref name="config"/>, restoring the session of the session store when it belongs to the
    /// account that signs now. Fails with <see cref="ArgumentNullException"/> naming "method" over a corrupt store;
    /// after any failure the kit has no network controller.
    /// </summary>
    public static async Task InitializeAsync(WalletKitConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        NetworkController = null;
        Account = null;
        s_Clients.Clear();
        s_Signer = null;
        config.Validate();
        var store = new WalletSessionStore(EngineRuntime.Require().App.UserProfilePath);
        var session = await store.LoadAsync();
        s_Config = config;
        s_Store = store;
        var controller = new NetworkController(config.SupportedChains, WalletChain.Unset);
        NetworkController = controller;
        if (session is not null) Restore(session, controller);
        s_Logger.Log($"Initialized for {config.Metadata.Name} with {config.SupportedChains.Count} chain(s).");
    }

    private static void Restore(WalletSession session, NetworkController controller)
    {
        WalletSigner signer;
        try { signer = WalletSigner.FromSettings(Settings); }
        catch (InvalidOperationException e) { s_Logger.LogWarning("The stored session is not restored: " + e.Message); return; }
        if (signer.Method != session.Method || !string.Equals(signer.Address, session.Account, StringComparison.OrdinalIgnoreCase))
        {
            s_Logger.Log("The stored session belongs to another account; it is not restored.");
            return;
        }
        s_Signer = signer;
        if (controller.Chains.FirstOrDefault(c => c.Id == session.ChainId) is { } chain) controller.Restore(chain);
        SetAccount(new WalletAccount(signer.Address, controller.ActiveChain.Id));
        s_Logger.Log($"Session restored: {signer.Address} on {controller.ActiveChain}.");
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
            s_Logger.LogError("Cannot connect: " + e.Message);
            _ = ShowModal(new WalletPrompt("Connect wallet", "No account can sign here.\n" + e.Message, null, "Close"));
            return;
        }
        var meta = s_Config!.Metadata;
        string source = signer.IsLocalDevAccount ? "the local development account (no key set)" : "the key from the " + signer.Method;
        var connect = new WalletPrompt("Connect wallet",
            $"{meta.Name} asks to connect.{(meta.Url.Length > 0 ? "\n" + meta.Url : "")}\n\nAccount {signer.Address}\nSigns with {source}.\nChains: {string.Join(", ", controller.Chains.Select(c => c.Name))}",
            "Approve", "Reject");
        _ = AnswerConnectAsync(connect, signer);
    }

    /// <summary>The prompt of <see cref="OpenModal"/> waits in the wallet view for its answer.</summary>
    public static bool IsModalOpen => s_ModalPrompt is { Answer.IsCompleted: false };

    /// <summary>
    /// Closes the prompt of <see cref="OpenModal"/> unanswered, as when nobody waits for it any more; a connect prompt
    /// closed this way connects nothing. Prompts of transactions stay. Nothing happens while none is open.
    /// </summary>
    public static void CloseModal()
    {
        if (s_ModalPrompt is not { } prompt || prompt.Answer.IsCompleted) return;
        s_ModalPrompt = null;
        WalletView.Withdraw(prompt);
    }

    private static Task<bool> ShowModal(WalletPrompt prompt)
    {
        s_ModalPrompt = prompt;
        return WalletView.Ask(prompt);
    }

    private static async Task AnswerConnectAsync(WalletPrompt prompt, WalletSigner signer)
    {
        try
        {
            if (!await ShowModal(prompt)) { s_Logger.Log(prompt.IsWithdrawn ? "The connect prompt was closed unanswered." : "Connection rejected."); return; }
            if (NetworkController is not { } controller || Account is not null) return;
            s_Signer = signer;
            s_Clients.Clear();
            // the session is stored before the account counts as connected
            s_Store?.Save(new WalletSession(signer.Method, signer.Address, controller.ActiveChain.Id));
            SetAccount(new WalletAccount(signer.Address, controller.ActiveChain.Id));
            s_Logger.Log($"Connected {signer.Address}.");
        }
        catch (Exception e)
        {
            s_Logger.LogError("The connection failed: " + e.Message);
            s_Logger.LogException(e);
        }
    }

    private static async Task AnswerAccountAsync(WalletPrompt prompt)
    {
        try { if (await ShowModal(prompt)) Disconnect(); }
        catch (Exception e) { s_Logger.LogException(e); }
    }

    /// <summary>Ends the session: the account disconnects and the session store forgets it.</summary>
    public static void Disconnect()
    {
        if (Account is null) return;
        SetAccount(null);
        s_Signer = null;
        s_Clients.Clear();
        try { s_Store?.Clear(); }
        catch (IOException e) { s_Logger.LogError("Cannot clear the session store: " + e.Message); }
        s_Logger.Log("Disconnected.");
    }

    private static void SetAccount(WalletAccount? account)
    {
        Account = account;
        AccountChanged?.Invoke(account);
    }

    internal static void OnChainChanged(WalletChain chain)
    {
        if (Account is null) return;
        SetAccount(Account with { ChainId = chain.Id });
        if (s_Signer is not null) s_Store?.Save(new WalletSession(s_Signer.Method, Account.Address, Account.ChainId));
    }

    private static ChainClient Client()
    {
        var controller = RequireStarted();
        var signer = s_Signer ?? throw new InvalidOperationException("No wallet is connected.");
        var chain = controller.ActiveChain;
        if (!controller.Chains.Any(c => c.Id == chain.Id))
            throw new InvalidOperationException($"The active chain {chain} is not one of the configured chains.");
        if (!s_Clients.TryGetValue(chain.Id, out var client))
        {
            client = ChainClient.Create(chain, Settings, signer);
            s_Clients[chain.Id] = client;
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
        s_Logger.Log($"{write.MethodName} mined on {client.Chain}: {hash}");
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
        s_Logger.Log($"Contract deployed on {client.Chain}: {address}");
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
