/*
 * Runs the AppKitInit component in a test scene and checks what it logs and what state it leaves
 * in the static WalletKit. ReownWorld.StartKit adds the component and pumps frames until the
 * closing line or an exception is logged, so the failing start ends the wait too. No test contract
 * is deployed, as starting the kit needs none.
 */
using Velmar.Engine;
using Velmar.Services.Wallet;
using Velmar.Testing;

namespace Velmar.Client.Tests.Reown;

[Collection(RuntimeCollection.Name)]
public class AppKitInitTests(LocalChains chains) : IClassFixture<LocalChains>
{
    /// <summary>
    /// Compared as a whole, including the double space and the trailing space.
    /// </summary>
    private const string Start = "[AppKit Init] AppKit  start initialize. ";

    [Fact]
    public void A_normal_start_writes_its_two_lines_configures_the_app_and_makes_base_active()
    {
        using var w = new ReownWorld(chains, deploy: false);
        w.StartKit();

        // Lines returns the messages with this prefix in order, so the comparison also fails on an
        // extra or repeated line.
        Assert.Equal([Start, ReownWorld.AppKitDone], w.Lines("[AppKit Init]"));
        Assert.Equal(WalletChains.Base, WalletKit.NetworkController!.ActiveChain);
        Assert.IsType<EngineLogWalletLogger>(WalletKit.Logger);
        var config = WalletKit.Config!;
        Assert.Equal("Velmar: Brenlo", config.Metadata.Name);
        Assert.Equal("Velmar: Brenlo", config.Metadata.Description);
        Assert.Equal("velmar://", config.Metadata.NativeRedirect);
        Assert.Null(config.Metadata.UniversalRedirect);
        Assert.Equal([AppKitSettings.IconHost + "/official-site/image/Game_Logo_108x108.jpg"], config.Metadata.Icons);
        Assert.Equal((ushort)5, config.ConnectViewWalletCount);
        Assert.Equal([WalletChains.Base, WalletChains.BaseSepolia], config.SupportedChains);
    }

    /// <summary>
    /// The second row is well-formed JSON with a session in it, yet it must be treated as corrupt
    /// just like plain text.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"sessions":[{"account":"0xf39Fd6e51aad88F6F4ce6aB8827279cffFb92266","chainId":8453}]}""")]
    public void A_corrupt_session_store_is_cleared_once_and_the_kit_starts_again(string store)
    {
        using var w = new ReownWorld(chains, deploy: false);
        // The store has to be on disk before StartKit, because the first start attempt is what
        // reads it and fails.
        Directory.CreateDirectory(Path.GetDirectoryName(w.StorePath)!);
        File.WriteAllText(w.StorePath, store);

        w.StartKit();

        Assert.Equal([Start, "[AppKit Init] 存储文件损坏，正在清除并重新初始化...", "[AppKit Init] 已清除存储文件", ReownWorld.AppKitDone],
            w.Lines("[AppKit Init]"));
        // One "Initialized" line for two attempts shows that the failed attempt stopped before the
        // kit reported itself ready.
        Assert.Single(w.Lines(EngineLogWalletLogger.Prefix + "Initialized"));
        Assert.False(File.Exists(w.StorePath));
        Assert.Equal(WalletChains.Base, WalletKit.NetworkController!.ActiveChain);
    }

    [Fact]
    public void Another_start_error_is_logged_with_its_message_and_with_no_controller_the_run_ends_without_its_last_line()
    {
        using var w = new ReownWorld(chains, deploy: false);
        // A null project id makes the kit's initialisation throw an argument error, which must not
        // be taken for a corrupt store: the log shows no clearing and no second attempt.
        RunSettings.Apply(RunSettings.Current with { AppKit = new AppKitRunSettings { ProjectId = null! } });
        w.StartKit();

        Assert.Equal([Start, "[AppKit Init] 初始化失败: Value cannot be null. (Parameter 'ProjectId')"], w.Lines("[AppKit Init]"));
        Assert.Null(WalletKit.NetworkController);
        // With no controller the component's next step hits a null reference. That logged
        // exception is also what lets StartKit return, since the closing line is not written.
        Assert.Contains(w.Logged, l => l.Kind == LogKind.Exception && l.Message.StartsWith(typeof(NullReferenceException).FullName + ": ", StringComparison.Ordinal));
    }
}
