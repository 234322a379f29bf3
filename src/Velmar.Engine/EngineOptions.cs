namespace Velmar.Engine;

/// <summary>Settings of one engine runtime. Hosts and tests fill them; the system's code never reads them.</summary>
public sealed class EngineOptions
{
    /// <summary>The persistent data folder (preference store, caches, logs). Required.</summary>
    public required string DataDir { get; init; }

    /// <summary>The app's read-only content folder (the built-in asset copy). Default: "StreamingAssets" beside the app.</summary>
    public string? StreamingAssetsDir { get; init; }

    /// <summary>Folders searched, in order, for resources loaded by path. Default: "Resources" beside the app.</summary>
    public IReadOnlyList<string>? ResourceDirs { get; init; }

    /// <summary>The temporary-cache folder. Default: "cache" in the data folder.</summary>
    public string? TemporaryCacheDir { get; init; }

    /// <summary>
    /// Real-time source. Default: the system clock, or a <see cref="ManualClock"/> when <see cref="FixedFrameStep"/> is
    /// set. Tests pass a <see cref="ManualClock"/>.
    /// </summary>
    public IClock? Clock { get; init; }

    /// <summary>
    /// Seconds a <see cref="EngineRuntime.Run"/> on a <see cref="ManualClock"/> advances the clock before each frame;
    /// such a run is not paced. Null: the clock is not advanced by the loop (real time, or tests stepping by hand).
    /// </summary>
    public double? FixedFrameStep { get; init; }

    /// <summary>The device's date and time. Default: the system's. Tests pass a <see cref="ManualWallClock"/>.</summary>
    public TimeProvider? WallClock { get; init; }

    /// <summary>Screen size reported without a window.</summary>
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;

    /// <summary>The system language; default: from the current UI culture.</summary>
    public SystemLanguage? Language { get; init; }

    /// <summary>The application version text; default: the entry assembly's informational version.</summary>
    public string? AppVersion { get; init; }

    /// <summary>The app's identifier (the Java package name the host activity reports). Default: "app".</summary>
    public string? AppIdentifier { get; init; }

    /// <summary>The Java class name of the app's built-in host activity. Default: <see cref="JavaBridge.DefaultHostActivityClassName"/>.</summary>
    public string? HostActivityClassName { get; init; }

    /// <summary>Seed of the engine's random source; default: random.</summary>
    public int? RandomSeed { get; init; }

    public double FixedDeltaTime { get; init; } = 0.02;

    /// <summary>Longest frame the clock may report; longer pauses count as this much.</summary>
    public double MaxDeltaTime { get; init; } = 1.0 / 3.0;

    /// <summary>Frames per second a headless run on the system clock paces itself to (0: as fast as possible).</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Opens an address with the desktop's opener. Default: "xdg-open" with the address as its one argument.</summary>
    public Func<string, bool>? UrlOpener { get; init; }

    /// <summary>The user-profile (home) folder that SDK stand-ins keep their own files under. Default: the user's home folder.</summary>
    public string? UserProfileDir { get; init; }

    /// <summary>Internet reachability reported to the app. Default: on a local area network.</summary>
    public NetworkReachability Reachability { get; init; } = NetworkReachability.ViaLocalAreaNetwork;
}
