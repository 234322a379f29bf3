using Velmar.Engine;

namespace Velmar;

/// <summary>
/// What the host gives the system for one run, built once before the launcher scene loads: the content host, the
/// IP-echo address, the keys trusted for package signatures, the scramble key of package files, the clock and random
/// seed of download retries, the slow-transfer rule and the wallet's deployment values. Carried on the engine runtime
/// as the run's state, so it ends with the run; the system's static facades read it from there and hold no copy.
/// </summary>
public sealed record RunSettings
{
    private static readonly RunSettings s_Defaults = new();

    private readonly string m_ContentHostBaseUrl = "";

    /// <summary>
    /// Scheme, host and port the base-configuration document's address is built on ("https://host[:port]", or plain
    /// http to a loopback host; a trailing "/" is dropped); "" until the host names one. Any other address is refused
    /// with <see cref="ArgumentException"/>.
    /// </summary>
    public string ContentHostBaseUrl
    {
        get => m_ContentHostBaseUrl;
        init => m_ContentHostBaseUrl = NormalizeContentHost(value);
    }

    /// <summary>The IP-echo service the host named; null or blank: the content host's "/ip" (<see cref="IpEchoAddress"/>).</summary>
    public string? IpEchoUrl { get; init; }

    /// <summary>The IP-echo address the device step asks (plain-text answer): <see cref="IpEchoUrl"/>, else the content host's "/ip".</summary>
    public string IpEchoAddress => string.IsNullOrWhiteSpace(IpEchoUrl) ? ContentHostBaseUrl + "/ip" : IpEchoUrl;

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

    /// <summary>The wallet's deployment values (<see cref="AppKitSettings"/> reads them).</summary>
    public AppKitRunSettings AppKit { get; init; } = new();

    /// <summary>The current runtime's settings; the defaults without a runtime or before the host gave any.</summary>
    public static RunSettings Current => EngineRuntime.Current?.State(static _ => s_Defaults) ?? s_Defaults;

    /// <summary>Gives the current runtime these settings (they end with it). Needs a running engine runtime.</summary>
    public static void Apply(RunSettings settings) => EngineRuntime.Require().SetState(settings ?? throw new ArgumentNullException(nameof(settings)));

    private static string NormalizeContentHost(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) throw new ArgumentException("The content host address is empty.");
        value = value.Trim();
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            || uri.Host.Length == 0)
            throw new ArgumentException($"The content host '{value}' is not an absolute http or https address.");
        if (uri.Scheme == Uri.UriSchemeHttp && !WebRequest.IsLoopbackHost(uri))
            throw new ArgumentException($"The content host '{value}' must use https (plain http only to loopback hosts).");
        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            throw new ArgumentException($"The content host '{value}' must be scheme, host and port only.");
        return uri.GetLeftPart(UriPartial.Authority);
    }
}
