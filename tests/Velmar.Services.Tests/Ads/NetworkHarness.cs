using Velmar.Services.Ads;

namespace Velmar.Services.Tests.Ads;

internal static class NetworkHarness
{
    /// <summary>Waits for the network to deliver what it owes (a guard, never a fixed wait).</summary>
    public static void Idle(this DesktopAdNetwork network)
    {
        if (!network.WhenIdle().Wait(TimeSpan.FromSeconds(30))) throw new Xunit.Sdk.XunitException("The ad network did not deliver within 30 s.");
    }

    /// <summary>A started network without delays, a recorder as start-up, rewarded and revenue listener of "p".</summary>
    public static (DesktopAdNetwork Network, AdRecorder Heard) Started(TimeSpan? delay = null)
    {
        var n = new DesktopAdNetwork(seed: 3) { MinCallbackDelay = TimeSpan.Zero, MaxCallbackDelay = delay ?? TimeSpan.Zero };
        var heard = new AdRecorder(n);
        n.SetRewardedListener(heard);
        n.SetRevenueListener("p", heard);
        n.Init("app", "secret-key", heard);
        n.Idle();
        n.Start();
        return (n, heard);
    }

    public static void LoadNow(this DesktopAdNetwork n, string placementId)
    {
        n.LoadRewardedVideo(placementId, new Dictionary<string, object>());
        n.Idle();
    }
}
