using Velmar.Engine;
using Velmar.Services.Wallet;
using Velmar.Testing;

namespace Velmar.Client.Tests.Reown;

/// <summary>
/// One test's wallet world: an engine on the manual clock whose profile folder is a temp folder, the kit pointed
/// at the local chains, the "Web3Enable" switch as given, and a fresh wallet manager whose "ITEM" entry is a
/// freshly deployed test contract and whose recycle wallet is the chain's second account.
/// </summary>
internal sealed class ReownWorld : IDisposable
{
    public const string AppKitDone = "[AppKit Init] AppKit initialized. ";

    public ReownWorld(LocalChains chains, bool? web3Enable = true, bool deploy = true)
    {
        Chains = chains;
        Engine = new TestEngine();
        WalletKit.Settings = new WalletKitSettings { RpcUrls = new() { [8453] = chains.Base.RpcUrl } };
        var map = new Dictionary<string, object?>();
        if (web3Enable is bool on) map["Web3Enable"] = on;
        GameBaseData.Instance.InitData(map);
        Manager = new ReownManager();
        if (deploy)
        {
            Items = Run(chains.Base.DeployItemsAsync());
            Manager.UpdateContractDic("ITEM", Items, LocalChain.ItemsAbi);
        }
        Manager.UpdateRecycleWalletAddress(LocalChain.SecondAccount);
    }

    public LocalChains Chains { get; }
    public LocalChain Base => Chains.Base;
    public TestEngine Engine { get; }
    public ReownManager Manager { get; }
    public string Items { get; } = "";
    public List<string> Answered { get; } = new();

    public string StorePath => Path.Combine(AppInfo.UserProfilePath, ".wc", "store.json");

    /// <summary>Engine-log lines that start with <paramref name="prefix"/>, in order.</summary>
    public List<string> Lines(string prefix) => Engine.Messages.Where(m => m.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public List<(string Message, LogKind Kind)> Logged => Engine.Logs.Select(l => (l.Message, l.Kind)).ToList();

    public T Run<T>(Task<T> task, bool approve = true, double dt = 1.0 / 60) => WalletPump.Run(Engine, task, approve, Answered, dt: dt);

    public void Run(Task task, bool approve = true) => WalletPump.Run(Engine, task, approve, Answered);

    /// <summary>Opens the wallet view and approves its connect prompt.</summary>
    public void Connect()
    {
        var connected = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        void On(WalletAccount? a) { if (a is not null) connected.TrySetResult(true); }
        WalletKit.AccountChanged += On;
        try
        {
            WalletKit.OpenModal();
            Run(connected.Task);
        }
        finally { WalletKit.AccountChanged -= On; }
    }

    /// <summary>Starts the kit with an <see cref="AppKitInit"/> in the scene and runs until its run has ended.</summary>
    public void StartKit()
    {
        new SceneObject("AppKit").AddComponent<AppKitInit>();
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        void On(string m, string t, LogKind k)
        {
            if (m == AppKitDone || k == LogKind.Exception) done.TrySetResult(true);
        }
        EngineLog.MessageReceived += On;
        try { Run(done.Task); }
        finally { EngineLog.MessageReceived -= On; }
    }

    public void Dispose()
    {
        WalletKit.Settings = new WalletKitSettings();
        GameBaseData.Instance.InitData(new Dictionary<string, object?>());
        Engine.Dispose();
    }
}
