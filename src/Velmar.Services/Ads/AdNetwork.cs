using Velmar.Engine;

namespace Velmar.Services.Ads;

/// <summary>
/// The ad network the app talks to in the current run: the desktop network unless the host or a test sets another.
/// Each engine runtime has its own.
/// </summary>
public static class AdNetwork
{
    private sealed class Selected
    {
        public IRewardedAdNetwork? Network;
    }

    /// <summary>Read on the main thread; set before the ad component starts. Needs a running engine runtime.</summary>
    public static IRewardedAdNetwork Current
    {
        get
        {
            var selected = EngineRuntime.Require().State<Selected>();
            return selected.Network ??= new DesktopAdNetwork();
        }
        set => EngineRuntime.Require().State<Selected>().Network = value ?? throw new ArgumentNullException(nameof(value));
    }
}
