using System.Text.Json;

namespace Velmar.App;

/// <summary>
/// The desktop host's settings, read from "velmar.settings.json" beside the app (or the file named by the
/// environment variable VELMAR_SETTINGS). Addresses, keys and switches only; nothing secret belongs here. Each
/// setting, its default, its check and its documentation are declared once in <see cref="HostSettings"/>.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "velmar.settings.json";
    public const string PathVariable = "VELMAR_SETTINGS";

    /// <summary>Settings at their defaults.</summary>
    public AppSettings() => HostSettings.SetDefaults(this, HostSettings.All);

    /// <summary>Base address (scheme, host, port) of the content host; empty: the embedded host.</summary>
    public string ContentHost { get; set; } = null!;

    /// <summary>Public keys (PEM) trusted for package signatures: each a PEM text or the path of a PEM file (relative to the settings file).</summary>
    public List<string> TrustedKeys { get; set; } = null!;

    /// <summary>The IP-echo service; empty: the content host's "/ip".</summary>
    public string IpEchoUrl { get; set; } = null!;

    /// <summary>One-byte key of scrambled package files (0 to 255); null: packages are stored plain.</summary>
    public int? ScrambleKey { get; set; }

    /// <summary>The Java class name of the app's host activity; empty: the app's own (<see cref="AppHost.HostActivityClassName"/>).</summary>
    public string HostActivityClass { get; set; } = null!;

    /// <summary>Base address of the push service; empty: the embedded content host's (none with another content host).</summary>
    public string PushService { get; set; } = null!;

    /// <summary>The API level the desktop stand-in of the Android system reports.</summary>
    public int AndroidApiLevel { get; set; }

    /// <summary>The app's notification switch in the desktop Android system: off, the system shows no notification.</summary>
    public bool NotificationsEnabled { get; set; }

    /// <summary>Whether the desktop Android system exempts the app from battery optimisation.</summary>
    public bool BatteryOptimizationExempt { get; set; }

    /// <summary>Seconds a rewarded video of the desktop ad network counts down before its reward.</summary>
    public float AdVideoSeconds { get; set; }

    /// <summary>A package transfer that brings fewer bytes than this in <see cref="SlowTransferSeconds"/> fails its attempt.</summary>
    public long SlowTransferBytes { get; set; }

    /// <summary>The window of <see cref="SlowTransferBytes"/>, in seconds of real time.</summary>
    public double SlowTransferSeconds { get; set; }

    /// <summary>The wallet's settings: RPC addresses, key source, profile folder, identifiers.</summary>
    public WalletAppSettings Wallet { get; set; } = null!;

    /// <summary>The folder the settings came from (relative key paths are resolved against it).</summary>
    public string BaseDirectory { get; private set; } = AppContext.BaseDirectory;

    /// <summary>Where the settings were read from; null when the defaults apply.</summary>
    public string? SourcePath { get; private set; }

    /// <summary>What the file holds that was ignored (members the reader does not know), one line each, naming the file.</summary>
    public IReadOnlyList<string> Warnings { get; private set; } = [];

    /// <summary>
    /// Reads the settings file; a missing file gives the defaults. Throws <see cref="ArgumentException"/> on a bad one:
    /// not JSON (naming the line, counted from 1), a value of the wrong kind, or a value its check refuses (naming the
    /// setting).
    /// </summary>
    public static AppSettings Load(string? path = null)
    {
        path ??= Environment.GetEnvironmentVariable(PathVariable) is { Length: > 0 } p ? p : Path.Combine(AppContext.BaseDirectory, FileName);
        path = Path.GetFullPath(path);
        if (!File.Exists(path)) return new AppSettings { BaseDirectory = Path.GetDirectoryName(path)! };
        AppSettings s;
        var warnings = new List<string>();
        try { s = AppSettingsReader.Read(File.ReadAllText(path), warnings); }
        catch (JsonException e) { throw new ArgumentException($"Settings '{path}' are not valid: {Velmar.Engine.JsonErrorText.Describe(e)}"); }
        s.BaseDirectory = Path.GetDirectoryName(path)!;
        s.SourcePath = path;
        s.Warnings = warnings.Select(w => $"Settings '{path}': {w}.").ToArray();
        if (HostSettings.Problem(s) is { } problem) throw new ArgumentException($"Settings '{path}': {problem}.");
        return s;
    }

    /// <summary>The PEM texts of <see cref="TrustedKeys"/>; throws <see cref="ArgumentException"/> for a missing file.</summary>
    public IEnumerable<string> TrustedKeyTexts()
    {
        foreach (var k in TrustedKeys)
        {
            if (string.IsNullOrWhiteSpace(k)) continue;
            if (k.Contains("-----BEGIN", StringComparison.Ordinal)) { yield return RefusePrivateKey(k, "A key in trustedKeys"); continue; }
            yield return ReadKeyFile(Path.IsPathRooted(k) ? k : Path.Combine(BaseDirectory, k));
        }
    }

    /// <summary>The PEM text of a trusted key file; throws <see cref="ArgumentException"/> when missing or private.</summary>
    public static string ReadKeyFile(string path)
    {
        if (!File.Exists(path)) throw new ArgumentException($"Public key file '{path}' not found.");
        return RefusePrivateKey(File.ReadAllText(path), $"Trusted key file '{path}'");
    }

    /// <summary>
    /// Trusted keys ship beside the app: a private key there is a leaked secret, so it is refused, never used as
    /// the public half it contains.
    /// </summary>
    public static string RefusePrivateKey(string pem, string source)
    {
        if (pem.Contains("PRIVATE KEY-----", StringComparison.Ordinal))
            throw new ArgumentException($"{source} holds a private key: trust the public key only (public.pem); a private key shipped beside the app is a leaked secret, make a new pair.");
        return pem;
    }
}
