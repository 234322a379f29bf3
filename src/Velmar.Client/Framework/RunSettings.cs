using Velmar.Engine;

namespace Velmar;

/// <summary>
/// What the host gives the system for one run: the content host, the IP-echo address, the keys trusted for package
/// signatures, the scramble key of package files, and the clock and random seed of download retries. Carried on the
/// engine runtime, so it ends with the run; the system's static facades read it from there.
/// </summary>
public sealed record RunSettings
{
    private static readonly RunSettings s_Defaults = new();

    /// <summary>Scheme, host and port the base-configuration document's address is built on; "" until the host names one.</summary>
    public string ContentHostBaseUrl { get; init; } = "";

    /// <summary>The IP-echo service; null: the content host's "/ip".</summary>
    public string? IpEchoUrl { get; init; }

    /// <summary>Public keys (PEM) trusted for package signatures in this run.</summary>
    public IReadOnlyList<string> TrustedPublicKeys { get; init; } = [];

    /// <summary>One-byte key of scrambled package files; 0: files are stored plain.</summary>
    public byte ScrambleKey { get; init; }

    /// <summary>The clock download retries wait on.</summary>
    public TimeProvider RetryTime { get; init; } = TimeProvider.System;

    /// <summary>Seed of the download retries' jitter; null: a random seed.</summary>
    public int? RetrySeed { get; init; }

    /// <summary>The slowest package transfer kept going (bytes per window of real time).</summary>
    public Velmar.AssetPackages.SlowTransferRule SlowTransfer { get; init; } = Velmar.AssetPackages.SlowTransferRule.Default;

    /// <summary>The current runtime's settings; the defaults without a runtime.</summary>
    public static RunSettings Current => EngineRuntime.Current?.State<RunSettings>() ?? s_Defaults;

    /// <summary>Gives the current runtime these settings (they end with it).</summary>
    public static void Apply(RunSettings settings) => EngineRuntime.Require().SetState(settings ?? throw new ArgumentNullException(nameof(settings)));
}
