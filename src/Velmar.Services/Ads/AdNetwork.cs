namespace Velmar.Services.Ads;

/// <summary>The ad network the app talks to: the desktop network unless the host or a test sets another.</summary>
public static class AdNetwork
{
    private static IRewardedAdNetwork? s_Current;

    /// <summary>Read on the main thread; set before the ad component starts.</summary>
    public static IRewardedAdNetwork Current
    {
        get => s_Current ??= new DesktopAdNetwork();
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
