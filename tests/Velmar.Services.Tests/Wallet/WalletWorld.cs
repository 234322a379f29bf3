using Velmar.Engine;
using Velmar.Services.Wallet;
using Velmar.Testing;

namespace Velmar.Services.Tests.Wallet;

/// <summary>
/// One test's wallet: an engine on the manual clock whose user-profile folder is a temp folder, the kit's settings
/// pointed at the local chains, and helpers that start and connect the kit through its view.
/// </summary>
internal sealed class WalletWorld : IDisposable
{
    public WalletWorld(LocalChains chains, WalletKitSettings? settings = null)
    {
        Chains = chains;
        Engine = new TestEngine();
        WalletKit.Settings = settings ?? Settings(chains.Base.RpcUrl);
        WalletKit.SetLogger(new EngineLogWalletLogger());
    }

    public LocalChains Chains { get; }
    public TestEngine Engine { get; }
    public List<string> Answered { get; } = new();

    public string Profile => AppInfo.UserProfilePath;
    public string StorePath => Path.Combine(Profile, ".wc", "store.json");

    public static WalletKitSettings Settings(string baseRpc, string? sepoliaRpc = null, string? keyFile = null, string? keyVariable = null) => new()
    {
        RpcUrls = sepoliaRpc is null ? new() { [8453] = baseRpc } : new() { [8453] = baseRpc, [84532] = sepoliaRpc },
        KeyFile = keyFile,
        KeyEnvironmentVariable = keyVariable,
    };

    public static WalletKitConfig Config(params WalletChain[] chains) => new()
    {
        ProjectId = "0123456789abcdef0123456789abcdef",
        Metadata = new WalletMetadata { Name = "Test game", Description = "Test game", Url = "https://example.test" },
        SupportedChains = chains.Length > 0 ? chains : WalletChains.All,
    };

    public T Run<T>(Task<T> task, bool approve = true) => WalletPump.Run(Engine, task, approve, Answered);
    public void Run(Task task, bool approve = true) => WalletPump.Run(Engine, task, approve, Answered);

    /// <summary>Starts the kit, makes Base active and connects through the view's connect prompt.</summary>
    public void StartConnected(params WalletChain[] chains)
    {
        Run(WalletKit.InitializeAsync(Config(chains)));
        Run(WalletKit.NetworkController!.ChangeActiveChainAsync(WalletChains.Base));
        Connect();
    }

    /// <summary>Opens the view and answers its connect prompt; true when an account connected.</summary>
    public bool Connect(bool approve = true)
    {
        var connected = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        void On(WalletAccount? a) { if (a is not null) connected.TrySetResult(true); }
        WalletKit.AccountChanged += On;
        try
        {
            WalletKit.OpenModal();
            var shown = WalletView.Current?.Shown;
            if (shown is null) return WalletKit.IsAccountConnected;
            if (approve) return Run(connected.Task);
            Run(shown.Answer, approve: false);
            return WalletKit.IsAccountConnected;
        }
        finally { WalletKit.AccountChanged -= On; }
    }

    public void Dispose()
    {
        WalletKit.Settings = new WalletKitSettings();
        Engine.Dispose();
    }
}
