/*
 * Checks that the static service selections (wallet settings and logger, ad network, attribution,
 * analytics and the desktop Android system) belong to the running engine. One test installs its
 * own object in each while a first engine runs, disposes that engine, then starts a second and
 * finds defaults again. The other shows that, with no engine running, setting them throws
 * InvalidOperationException. Because this state is static, the class joins the shared test
 * collection, whose tests do not run in parallel with each other.
 */
using Velmar.Engine;
using Velmar.Services.Ads;
using Velmar.Services.Analytics;
using Velmar.Services.Android;
using Velmar.Services.Attribution;
using Velmar.Services.Wallet;
using Velmar.Testing;

namespace Velmar.Services.Tests;

/// <summary>The services and settings a run selects end with its runtime: the next runtime in the process starts from the defaults.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class RunSelectionTests
{
    [Fact]
    public void What_one_run_sets_is_not_seen_by_the_next()
    {
        // Created outside the first engine's scope, so the same references can still be compared
        // after it has ended.
        var network = new DesktopAdNetwork();
        var attribution = new JsonLinesAttributionClient(Path.Combine(Path.GetTempPath(), "velmar-elsewhere-" + Guid.NewGuid().ToString("N")));
        var analytics = new DesktopAnalyticsClient(Path.Combine(Path.GetTempPath(), "velmar-elsewhere-" + Guid.NewGuid().ToString("N")));
        // 21 differs from the default of 34 asserted below, so a leaked system would show by value
        // as well as by reference.
        var android = new DesktopAndroidSystem { ApiLevel = 21 };
        var kit = new WalletKitSettings { RpcUrls = new() { [8453] = "http://127.0.0.1:1" } };
        using (new TestEngine())
        {
            WalletKit.Settings = kit;
            WalletKit.SetLogger(new EngineLogWalletLogger());
            AdNetwork.Current = network;
            AttributionClient.Use(attribution);
            AnalyticsServices.Use(null, analytics, null);
            DesktopAndroidSystem.Install(android);
            Assert.Same(network, AdNetwork.Current);
            Assert.Same(attribution, AttributionClient.Current);
            Assert.Same(analytics, AnalyticsServices.Analytics);
            Assert.Same(android, DesktopAndroidSystem.Current);
            Assert.Same(android, JavaBridge.HostServices);
            Assert.True(JavaBridge.IsClassKnown("android.widget.Toast"));
        }

        using var next = new TestEngine();
        // These two checks must come before DesktopAndroidSystem.Current is read: that read puts
        // the default system into the bridge, after which HostServices is set and the Toast class
        // is known.
        Assert.Null(JavaBridge.HostServices);
        Assert.False(JavaBridge.IsClassKnown("android.widget.Toast"));
        Assert.NotSame(kit, WalletKit.Settings);
        Assert.Equal(new WalletKitSettings().RpcUrls, WalletKit.Settings.RpcUrls);
        Assert.IsNotType<EngineLogWalletLogger>(WalletKit.Logger);
        Assert.False(WalletKit.IsInitialized);
        Assert.NotSame(network, AdNetwork.Current);
        // Two reads give one instance, so the default is kept after it is first obtained and not
        // rebuilt on each read.
        Assert.Same(AdNetwork.Current, AdNetwork.Current);
        // A path under the new engine's data folder proves the default client was built for this
        // run, since the earlier clients were given folders elsewhere.
        Assert.StartsWith(next.DataDir, Assert.IsType<JsonLinesAttributionClient>(AttributionClient.Current).Record.FilePath, StringComparison.Ordinal);
        Assert.StartsWith(next.DataDir, Assert.IsType<DesktopAnalyticsClient>(AnalyticsServices.Analytics).Record.FilePath, StringComparison.Ordinal);
        var system = DesktopAndroidSystem.Current;
        Assert.NotSame(android, system);
        Assert.Equal(34, system.ApiLevel);
        Assert.Same(system, JavaBridge.HostServices);
        Assert.True(JavaBridge.IsClassKnown("android.widget.Toast"));
    }

    [Fact]
    public void Without_a_runtime_nothing_can_be_selected()
    {
        Assert.Throws<InvalidOperationException>(() => AdNetwork.Current = new DesktopAdNetwork());
        Assert.Throws<InvalidOperationException>(() => AttributionClient.Use(null));
        Assert.Throws<InvalidOperationException>(() => DesktopAndroidSystem.Install(new DesktopAndroidSystem()));
        // Even assigning null is refused without a runtime, while the getter below still answers,
        // with null.
        Assert.Throws<InvalidOperationException>(() => JavaBridge.HostServices = null);
        Assert.Throws<InvalidOperationException>(() => WalletKit.Settings = new WalletKitSettings());
        Assert.Null(JavaBridge.HostServices);
    }
}
