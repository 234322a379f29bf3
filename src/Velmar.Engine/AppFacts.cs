/*
 * Collects what the app can ask about itself and its device: version, folders, language, screen
 * size, install id and the opening of web addresses. AppFacts takes an EngineRuntime and reads its
 * options once in the constructor for the version, language and paths, while the clock, focus,
 * reachability and screen size are looked up on each read. AppInfo and DeviceInfo hold no state;
 * they forward to the AppFacts of the current runtime. Reading the device id can write to the
 * preference store, and opening an address may start a process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Velmar.Engine;

/// <summary>Languages the system can report (the values the app's code tells apart, and more).</summary>
public enum SystemLanguage
{
    Unknown = 0, Chinese, ChineseSimplified, ChineseTraditional, English, Japanese, Korean, French, German, Spanish,
    Portuguese, Russian, Italian, Thai, Vietnamese, Indonesian, Arabic, Turkish,
}

public enum NetworkReachability { NotReachable = 0, ViaCarrierDataNetwork = 1, ViaLocalAreaNetwork = 2 }

public enum RuntimePlatform { LinuxDesktop = 0, WindowsDesktop = 1, MacDesktop = 2, Android = 3 }

/// <summary>Application and device facts of one runtime.</summary>
public sealed class AppFacts
{
    /// <summary>
    /// Stored ids are found under this key, so changing it gives existing installs a new id.
    /// </summary>
    public const string InstallIdKey = "velmar.engine.installId";

    private readonly EngineRuntime m_Rt;

    internal AppFacts(EngineRuntime rt)
    {
        m_Rt = rt;
        var o = rt.Options;
        Version = o.AppVersion ?? EntryVersion();
        // The UI culture is sampled here once; a later culture change does not alter Language.
        Language = o.Language ?? LanguageOf(CultureInfo.CurrentUICulture);
        // GetFullPath resolves a relative folder against the working directory of this moment, so
        // the stored path survives a later directory change.
        PersistentDataPath = Path.GetFullPath(o.DataDir);
        StreamingAssetsPath = Path.GetFullPath(o.StreamingAssetsDir ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        // Without its own option the cache sits inside the data folder: a DataDir of "data" gives
        // "data/cache" under the working directory.
        TemporaryCachePath = Path.GetFullPath(o.TemporaryCacheDir ?? Path.Combine(o.DataDir, "cache"));
        UserProfilePath = Path.GetFullPath(o.UserProfileDir ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        // Any system that is neither Windows nor macOS is reported as LinuxDesktop; Android is not
        // detected here.
        Platform = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop
            : OperatingSystem.IsMacOS() ? RuntimePlatform.MacDesktop : RuntimePlatform.LinuxDesktop;
    }

    public string Version { get; }
    public RuntimePlatform Platform { get; }

    /// <summary>The device's date and time (<see cref="EngineOptions.WallClock"/>).</summary>
    public TimeProvider WallClock => m_Rt.Options.WallClock ?? TimeProvider.System;

    /// <summary>The device's local date and time, now.</summary>
    public DateTime LocalNow => WallClock.GetLocalNow().DateTime;

    /// <summary>
    /// Whether the app has input focus: true at start, then as the last application-focus notice said
    /// (<see cref="EngineRuntime.NotifyApplicationFocus"/>). Any thread may read it.
    /// </summary>
    public bool IsFocused => Volatile.Read(ref m_Rt.m_Focused);
    public SystemLanguage Language { get; }
    public string PersistentDataPath { get; }
    public string StreamingAssetsPath { get; }
    public string TemporaryCachePath { get; }
    /// <summary>The user-profile (home) folder; tests redirect it with <see cref="EngineOptions.UserProfileDir"/>.</summary>
    public string UserProfilePath { get; }
    /// <summary>
    /// Reports the configured option; no network is probed.
    /// </summary>
    public NetworkReachability Reachability => m_Rt.Options.Reachability;
    public string DeviceModel { get; } = ReadDeviceModel();
    public string OperatingSystemText { get; } = RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture;
    /// <summary>
    /// The backend's size wins while there is one; the configured size answers otherwise.
    /// </summary>
    public int ScreenWidth => m_Rt.Backend?.ScreenWidth ?? m_Rt.Options.ScreenWidth;
    public int ScreenHeight => m_Rt.Backend?.ScreenHeight ?? m_Rt.Options.ScreenHeight;

    /// <summary>A random id made on first use and kept in the preference store (never a hardware id).</summary>
    public string DeviceUniqueId
    {
        get
        {
            var prefs = m_Rt.Preferences;
            string id = prefs.GetString(InstallIdKey);
            // An empty string counts as "no id yet", so a stored empty value is replaced as well.
            if (id.Length == 0)
            {
                id = Guid.NewGuid().ToString("N");
                prefs.SetString(InstallIdKey, id);
                // Saved at once so that the next run finds the same id instead of making another.
                prefs.Save();
            }
            return id;
        }
    }

    /// <summary>
    /// Relative text such as "page.html" fails to parse as absolute. A rooted Unix path such as
    /// "/tmp/x" does parse, but as a file address, so IsFile rejects it. A leading dash is refused
    /// because the opener program could read it as an option.
    /// </summary>
    internal static bool IsOpenable(string? url) =>
        url is not null && Uri.TryCreate(url, UriKind.Absolute, out var uri) && !uri.IsFile && !uri.IsUnc
        && !string.Equals(uri.Scheme, "file", StringComparison.OrdinalIgnoreCase) && !url.StartsWith('-');

    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        string name = culture.Name;
        string two = culture.TwoLetterISOLanguageName;
        // Chinese is split by script or region, which the two-letter code drops: "zh-Hant-HK" and
        // "zh-TW" give Traditional, "zh-Hans-CN" and "zh-SG" Simplified, and plain "zh" the
        // general value.
        if (two == "zh")
        {
            if (name is "zh-TW" or "zh-HK" or "zh-MO" || name.StartsWith("zh-Hant", StringComparison.Ordinal)) return SystemLanguage.ChineseTraditional;
            if (name is "zh-CN" or "zh-SG" || name.StartsWith("zh-Hans", StringComparison.Ordinal)) return SystemLanguage.ChineseSimplified;
            return SystemLanguage.Chinese;
        }
        // The region is ignored, so "pt-BR" and "pt-PT" both give Portuguese; codes not listed
        // give Unknown.
        return two switch
        {
            "en" => SystemLanguage.English, "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean,
            "fr" => SystemLanguage.French, "de" => SystemLanguage.German, "es" => SystemLanguage.Spanish,
            "pt" => SystemLanguage.Portuguese, "ru" => SystemLanguage.Russian, "it" => SystemLanguage.Italian,
            "th" => SystemLanguage.Thai, "vi" => SystemLanguage.Vietnamese, "id" => SystemLanguage.Indonesian,
            "ar" => SystemLanguage.Arabic, "tr" => SystemLanguage.Turkish,
            _ => SystemLanguage.Unknown,
        };
    }

    private static string EntryVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        string? v = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v)) v = asm?.GetName().Version?.ToString(3);
        if (string.IsNullOrEmpty(v)) return "0.0.0";
        int plus = v.IndexOf('+');
        // Cuts build metadata, so "1.4.2+abc" becomes "1.4.2"; text that starts with a plus is
        // kept whole.
        return plus > 0 ? v[..plus] : v;
    }

    private static string ReadDeviceModel()
    {
        // Runs from a property initializer, so an exception let through would make constructing
        // AppFacts fail; unreadable files lead to the generic name instead.
        try
        {
            const string dmi = "/sys/class/dmi/id/product_name";
            if (File.Exists(dmi))
            {
                string s = File.ReadAllText(dmi).Trim();
                // A blank file falls through to the generic name.
                if (s.Length > 0) return s;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return $"Desktop {RuntimeInformation.OSArchitecture}";
    }

    /// <summary>
    /// Opens an absolute address with the desktop's opener; the address is one argument, never a command line.
    /// Local files ("file:") and addresses that are not absolute are refused (logged, false).
    /// </summary>
    public bool OpenUrl(string url)
    {
        // The check comes before the configured opener, so that opener is not called for refused
        // addresses either.
        if (!IsOpenable(url))
        {
            EngineLog.Error($"Refused to open '{url}': only absolute, non-file addresses are opened.");
            return false;
        }
        // A configured opener replaces the process start; its result is returned as is, and its
        // exceptions reach the caller.
        if (m_Rt.Options.UrlOpener is { } opener) return opener(url);
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            // True means the opener process started, not that the page was shown: its exit code is
            // not read. Disposing the Process object does not end the program.
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // Reached, for example, when xdg-open is not installed.
            EngineLog.Error($"Could not open '{url}': {e.Message}");
            return false;
        }
    }
}

/// <summary>The current runtime's application facts.</summary>
public static class AppInfo
{
    /// <summary>
    /// Looked up on every access rather than cached, so the values follow a change of runtime.
    /// </summary>
    private static AppFacts F => EngineRuntime.Require().App;
    public static string Version => F.Version;
    public static RuntimePlatform Platform => F.Platform;
    public static SystemLanguage SystemLanguage => F.Language;
    public static string PersistentDataPath => F.PersistentDataPath;
    public static string StreamingAssetsPath => F.StreamingAssetsPath;
    public static string TemporaryCachePath => F.TemporaryCachePath;
    public static string UserProfilePath => F.UserProfilePath;
    public static NetworkReachability InternetReachability => F.Reachability;
    /// <summary>Whether the app has input focus (the foreground app).</summary>
    public static bool IsFocused => F.IsFocused;
    /// <summary>The device's local date and time, now.</summary>
    public static DateTime LocalNow => F.LocalNow;
    public static bool OpenUrl(string url) => F.OpenUrl(url);
    /// <summary>Ends the app after the current frame.</summary>
    public static void Quit() => EngineRuntime.Require().RequestQuit();
}

/// <summary>The current runtime's device facts.</summary>
public static class DeviceInfo
{
    private static AppFacts F => EngineRuntime.Require().App;
    public static string Model => F.DeviceModel;
    public static string OperatingSystem => F.OperatingSystemText;
    public static string UniqueId => F.DeviceUniqueId;
    public static int ScreenWidth => F.ScreenWidth;
    public static int ScreenHeight => F.ScreenHeight;
}
