/*
 * Two tables of declarations drive reading, checking and documenting the settings. ReadMembers
 * matches JSON members to declarations, and a section's Read calls back into it for the nested
 * object, so one warnings list gathers the unknown names of both levels. Problem then checks the
 * values held by the filled object, while Sample and ReadmeTable walk the same tables through
 * IHostSetting without a settings object. Static initialisers run in textual order, so Wallet must
 * stay above All: the wallet section takes the list by value and would otherwise hold null.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmar.AssetPackages;
using Velmar.Services.Wallet;
using static Velmar.App.HostValues;
using static Velmar.Framework.JsonFields;

namespace Velmar.App;

/// <summary>
/// Every setting of the settings file, declared once: name, default, check and line of documentation. The reader
/// (<see cref="AppSettingsReader"/>) has a case for each and warns about any other member; the defaults of
/// <see cref="AppSettings"/> are these; the commented sample beside the app (velmar.settings.json) is
/// <see cref="Sample"/> and the README's table of settings is <see cref="ReadmeTable"/> (tests hold both to it).
/// </summary>
internal static class HostSettings
{
    /// <summary>The settings of the wallet's section.</summary>
    public static IReadOnlyList<HostSetting<WalletAppSettings>> Wallet { get; } =
    [
        TextMap<WalletAppSettings>("rpcUrls", LocalChains, w => w.RpcUrls, (w, v) => w.RpcUrls = v,
            "RPC address per chain id (Base 8453, Base Sepolia 84532); a chain not named keeps its local development chain.",
            v => v.Keys.FirstOrDefault(id => !long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out _)) is { } bad ? $"names '{bad}', which is not a chain id" : null),
        Text<WalletAppSettings>("keyFile", "", w => w.KeyFile, (w, v) => w.KeyFile = v,
            "a file (a path outside the repository, relative to the settings file) holding the signing key as hex text; \"\" = none. With neither a key file nor a key variable, a local chain's funded test account signs, only on loopback."),
        Text<WalletAppSettings>("keyEnvironmentVariable", "", w => w.KeyEnvironmentVariable, (w, v) => w.KeyEnvironmentVariable = v,
            "the environment variable holding the signing key as hex text; \"\" = none."),
        Text<WalletAppSettings>("profileDir", "", w => w.ProfileDir, (w, v) => w.ProfileDir = v,
            $"the folder whose \".wc/store.json\" keeps the wallet session when ${WalletAppSettings.ProfileVariable} is not set (the variable comes first); \"\" = the home folder."),
        Text<WalletAppSettings>("projectId", "", w => w.ProjectId, (w, v) => w.ProjectId = v,
            "the project identifier of the wallet-connection service: 32 lowercase hexadecimal characters, or \"\".",
            v => v.Length == 0 || AppKitSettings.IsLowerHex(v, 32) ? null : "must be 32 lowercase hexadecimal characters"),
        Text<WalletAppSettings>("siteUrl", "", w => w.SiteUrl, (w, v) => w.SiteUrl = v,
            "the maker's web site shown to wallets (an https address)."),
        Text<WalletAppSettings>("iconHost", "", w => w.IconHost, (w, v) => w.IconHost = v,
            "the maker's content host that serves the app icon (an https address)."),
        Texts<WalletAppSettings>("includedWalletIds", w => w.IncludedWalletIds, (w, v) => w.IncludedWalletIds = v,
            "wallet-registry identifiers of the wallets the connect view offers, 64 lowercase hexadecimal characters each.",
            v => v.FirstOrDefault(id => !AppKitSettings.IsLowerHex(id, 64)) is { } bad ? $"holds '{bad}', which is not 64 lowercase hexadecimal characters" : null),
        Text<WalletAppSettings>("defaultContractAddress", "", w => w.DefaultContractAddress, (w, v) => w.DefaultContractAddress = v,
            "the contract every item type starts with (\"0x\" and 40 hexadecimal characters); \"\" = the built-in one.", Address),
        Text<WalletAppSettings>("recycleWalletAddress", "", w => w.RecycleWalletAddress, (w, v) => w.RecycleWalletAddress = v,
            "where items are sent back to (\"0x\" and 40 hexadecimal characters); \"\" = the built-in one.", Address),
    ];

    /// <summary>The settings of the file, in the order the sample lists them.</summary>
    public static IReadOnlyList<HostSetting<AppSettings>> All { get; } =
    [
        Text<AppSettings>("contentHost", "", s => s.ContentHost, (s, v) => s.ContentHost = v,
            "base address (scheme, host, port) of the content host; \"\" = the embedded host on a free loopback port."),
        Texts<AppSettings>("trustedKeys", s => s.TrustedKeys, (s, v) => s.TrustedKeys = v,
            "public keys (PEM) trusted for package signatures: PEM texts or paths of PEM files (relative to the settings file). The embedded host's development key is trusted for its own runs without being listed."),
        Text<AppSettings>("ipEchoUrl", "", s => s.IpEchoUrl, (s, v) => s.IpEchoUrl = v,
            "the public-IP echo service; \"\" = the content host's \"/ip\"."),
        WholeOrNull<AppSettings>("scrambleKey", s => s.ScrambleKey, (s, v) => s.ScrambleKey = v,
            "one-byte key (0-255) of scrambled package files; null = plain files.",
            v => v is null or (>= 0 and <= 255) ? null : "must be 0 to 255"),
        Text<AppSettings>("hostActivityClass", "", s => s.HostActivityClass, (s, v) => s.HostActivityClass = v,
            $"Java class name of the app's host activity; \"\" = {AppHost.HostActivityClassName}."),
        Text<AppSettings>("pushService", "", s => s.PushService, (s, v) => s.PushService = v,
            $"base address of the push service; \"\" = the embedded host's (its sender key is made in the data folder, embedded-host/dev-keys/{EmbeddedContentHost.PushSenderKeyFileName})."),
        Whole<AppSettings>("androidApiLevel", 34, s => s.AndroidApiLevel, (s, v) => s.AndroidApiLevel = v,
            "the API level the desktop Android system reports."),
        Switch<AppSettings>("notificationsEnabled", true, s => s.NotificationsEnabled, (s, v) => s.NotificationsEnabled = v,
            "the app's notification switch in the desktop Android system (false: no notification shows, local or push; the app opens the notification settings at start)."),
        Switch<AppSettings>("batteryOptimizationExempt", true, s => s.BatteryOptimizationExempt, (s, v) => s.BatteryOptimizationExempt = v,
            "whether the desktop Android system exempts the app from battery optimisation."),
        Number<AppSettings>("adVideoSeconds", 5, s => s.AdVideoSeconds, (s, v) => s.AdVideoSeconds = (float)v,
            "seconds a rewarded video of the desktop ad network counts down before its reward.",
            v => double.IsFinite((float)v) && v >= 0 ? null : "must be 0 or more"),
        Long<AppSettings>("slowTransferBytes", SlowTransferRule.Default.MinBytes, s => s.SlowTransferBytes, (s, v) => s.SlowTransferBytes = v,
            "a package download that brings fewer bytes than this in slowTransferSeconds fails that attempt (it is retried like any failed attempt).",
            v => v >= 0 ? null : "must be 0 or more"),
        Number<AppSettings>("slowTransferSeconds", SlowTransferRule.Default.Window.TotalSeconds, s => s.SlowTransferSeconds, (s, v) => s.SlowTransferSeconds = v,
            "the window of slowTransferBytes, in seconds of real time.",
            v => double.IsFinite(v) && v > 0 ? null : "must be above 0"),
        new HostSection<AppSettings, WalletAppSettings>("wallet", s => s.Wallet, (s, v) => s.Wallet = v, static () => new WalletAppSettings(), Wallet,
            "the wallet kit: RPC addresses, where the signing key comes from (never the key), the session's profile folder and the deployment's identifiers and addresses."),
    ];

    /// <summary>The RPC addresses the wallet kit takes without settings, by chain id.</summary>
    private static Dictionary<string, string> LocalChains() =>
        new WalletKitSettings().RpcUrls.ToDictionary(p => p.Key.ToString(CultureInfo.InvariantCulture), p => p.Value, StringComparer.Ordinal);

    /// <summary>
    /// The empty text passes because it selects the built-in address. The result is a sentence
    /// ending without its subject: the setting's Problem puts the path in front, giving
    /// "wallet.recycleWalletAddress must be ...".
    /// </summary>
    private static string? Address(string v) => v.Length == 0 || AppKitSettings.IsAddress(v) ? null : "must be \"0x\" and 40 hexadecimal characters";

    /// <summary>Gives <paramref name="target"/> the defaults of <paramref name="settings"/>.</summary>
    public static void SetDefaults<T>(T target, IReadOnlyList<HostSetting<T>> settings) where T : class
    {
        // Each call runs the setting's default factory again, so lists and maps are new for each
        // target and changing one leaves the others alone. The loop does not go down into a
        // section's members: the wallet section is set to a new WalletAppSettings with the values
        // that object starts with.
        foreach (var s in settings) s.SetDefault(target);
    }

    /// <summary>
    /// Reads the members of the object <paramref name="e"/> at <paramref name="path"/> into <paramref name="target"/>,
    /// each by the setting of its name in any letter case; each other member adds a warning naming it.
    /// </summary>
    public static void ReadMembers<T>(T target, IReadOnlyList<HostSetting<T>> settings, JsonElement e, string path, List<string> warnings) where T : class
    {
        // Settings missing from the JSON are not touched here, so the target must already hold its
        // defaults. A section meets this by building a new object before it calls this method.
        foreach (var m in Members(e, path))
        {
            // The path keeps the file's own spelling of the name, so a message points at what the
            // user typed. It grows by one name per level: with the path "settings", the key file
            // is reported as "settings.wallet.keyFile".
            string at = path + "." + m.Name;
            // The first match wins, so names within one table must differ by more than letter
            // case, or the later setting could not be reached.
            var setting = settings.FirstOrDefault(s => string.Equals(s.Name, m.Name, StringComparison.OrdinalIgnoreCase));
            // An unknown member does not stop the reading, and its value is not looked at,
            // whatever its kind.
            if (setting is null) warnings.Add($"unknown setting {at} is ignored");
            else setting.Read(target, m.Value, at, warnings);
        }
    }

    /// <summary>What is wrong with the first setting of <paramref name="settings"/> that is wrong, naming it; null when none is.</summary>
    public static string? Problem(AppSettings settings)
    {
        // Table order decides which problem is reported when several values are wrong. A section
        // passes on the first problem among its members, with its own name in front. For example,
        // slowTransferSeconds of 0 fails its check and gives "slowTransferSeconds must be above
        // 0"; a setting declared without a check reports nothing.
        foreach (var s in All)
            if (s.Problem(settings, s.Name) is { } problem) return problem;
        return null;
    }

    /// <summary>The commented sample of the settings file: every setting at its default, each after its documentation.</summary>
    public static string Sample()
    {
        // Line ends are written as "\n" on every platform, so the text compares equal wherever it
        // is made. It holds // comments, which System.Text.Json rejects by default, so whatever
        // parses it must allow or skip them.
        var b = new StringBuilder("{\n");
        Comment(b, "  ", "Settings of the desktop host. Addresses, keys and switches only: nothing secret goes here. A member the app does not know is ignored with a warning naming it.");
        WriteMembers(b, All, "  ");
        return b.Append("}\n").ToString();
    }

    /// <summary>
    /// Calls itself for a section, so the caller writes the outermost braces and this method writes
    /// those of the sections inside.
    /// </summary>
    private static void WriteMembers(StringBuilder b, IReadOnlyList<IHostSetting> settings, string indent)
    {
        for (int i = 0; i < settings.Count; i++)
        {
            var s = settings[i];
            // The last member of each object gets no comma, since JSON does not allow a trailing
            // one. The comma of a section goes after its closing brace.
            string comma = i < settings.Count - 1 ? "," : "";
            Comment(b, indent, $"{s.Name}: {s.Doc}");
            // Having no members marks a plain setting, written on one line. A section's own "{}"
            // default is not used while it has members, because they are written out below with
            // their defaults.
            if (s.Members.Count == 0) { b.Append(indent).Append('"').Append(s.Name).Append("\": ").Append(s.DefaultJson).Append(comma).Append('\n'); continue; }
            b.Append(indent).Append('"').Append(s.Name).Append("\": {\n");
            WriteMembers(b, s.Members, indent + "  ");
            b.Append(indent).Append('}').Append(comma).Append('\n');
        }
    }

    /// <summary>A comment wrapped to 120 columns.</summary>
    private static void Comment(StringBuilder b, string indent, string text)
    {
        // The lead's length also serves as the test for a line that has no word yet, at any
        // indent. The text is split at spaces alone, so documentation must not contain a line
        // break: the rest would land outside the comment and spoil the JSON.
        string lead = indent + "// ";
        var line = new StringBuilder(lead);
        foreach (string word in text.Split(' '))
        {
            // The 1 counts the space before the word. A line of 112 characters takes a word of 7
            // and ends at exactly 120; a word of 8 would make 121 and starts the next line. The
            // first condition keeps a word too long for any line from leaving an empty comment
            // line before it.
            if (line.Length > lead.Length && line.Length + 1 + word.Length > 120) { b.Append(line).Append('\n'); line.Clear().Append(lead); }
            if (line.Length > lead.Length) line.Append(' ');
            line.Append(word);
        }
        // The loop writes a line when the next word does not fit, so the last one is still pending
        // here.
        b.Append(line).Append('\n');
    }

    /// <summary>The README's table of settings: one row per setting (those of a section named "section.name"), its default and documentation.</summary>
    public static string ReadmeTable()
    {
        // Names, defaults and documentation go into the cells unescaped, so a vertical bar or line
        // break in a setting's text would break its row.
        var b = new StringBuilder("| setting | default | what |\n|---|---|---|\n");
        void Rows(IReadOnlyList<IHostSetting> settings, string prefix)
        {
            foreach (var s in settings)
            {
                // A section has no row, and its own documentation does not appear in the table;
                // its name lives on as the prefix of its members, as in "wallet.keyFile".
                if (s.Members.Count > 0) { Rows(s.Members, prefix + s.Name + "."); continue; }
                // The default is shown as JSON, the same text as in the sample: an empty text
                // appears as two quotes and androidApiLevel as 34.
                b.Append($"| `{prefix}{s.Name}` | `{s.DefaultJson}` | {s.Doc} |\n");
            }
        }
        Rows(All, "");
        return b.ToString();
    }
}
