/*
 * Checks the facts the engine reports about its surroundings: system language, install id, data
 * and home folders, and which addresses it agrees to open. Apart from the plain culture mapping,
 * each test starts a TestEngine, often with its own options, and reads the values through the
 * static AppInfo, DeviceInfo or Preferences. Those describe the engine that is running, so they
 * must be read before it is disposed.
 */
using System.Globalization;
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Engine.Tests;

/// <summary>
/// The shared collection keeps these tests from running beside others that start a runtime, since
/// the values are read from static members.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class AppFactsTests
{
    /// <summary>
    /// Chinese is split by region or script, and plain "zh" stays undecided between the two. For
    /// the other languages the region makes no difference. The empty name is .NET's invariant
    /// culture, which has no language.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("en", SystemLanguage.English)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("", SystemLanguage.Unknown)]
    public void Cultures_map_to_system_languages(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, AppFacts.LanguageOf(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void The_language_follows_the_option_or_the_ui_culture()
    {
        // The culture outlives the engines made here, so it is put back in the finally block even
        // when an assertion fails.
        var old = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("zh-TW");
            using (new TestEngine()) Assert.Equal(SystemLanguage.ChineseTraditional, AppInfo.SystemLanguage);
            // The UI culture is still zh-TW at this point, so English shows that the option wins
            // over it.
            using (new TestEngine((dir, clock) => new EngineOptions { DataDir = dir, Clock = clock, Language = SystemLanguage.English }))
                Assert.Equal(SystemLanguage.English, AppInfo.SystemLanguage);
        }
        finally { CultureInfo.CurrentUICulture = old; }
    }

    [Fact]
    public void The_install_id_is_made_once_kept_in_the_preferences_and_stable_across_runs()
    {
        // The test owns this folder and hands it to two engines in turn. It has to survive the
        // first engine's disposal, or the second could not find the id again.
        string dir = Path.Combine(Path.GetTempPath(), "velmar-id-" + Guid.NewGuid().ToString("N"));
        try
        {
            string id;
            using (new TestEngine(dataDir: dir))
            {
                id = DeviceInfo.UniqueId;
                // 32 lowercase hex digits without dashes, the same form as a Guid written with
                // "N".
                Assert.Matches("^[0-9a-f]{32}$", id);
                Assert.Equal(id, DeviceInfo.UniqueId);
                Assert.Equal(id, Preferences.GetString(AppFacts.InstallIdKey));
            }
            using (new TestEngine(dataDir: dir)) Assert.Equal(id, DeviceInfo.UniqueId);
            // An engine with a data folder of its own has no stored id and must make a different
            // one.
            using var other = new TestEngine();
            Assert.NotEqual(id, DeviceInfo.UniqueId);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Refused addresses must both return false and never reach the opener. On Unix, .NET can read
    /// a rooted path such as /usr/bin/xterm as an absolute file address, so being absolute is not
    /// enough. A value like --help could be taken for an option by a program that is handed it.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/update", true)]
    [InlineData("market://details?id=x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("relative/path", false)]
    [InlineData("--help", false)]
    public void Only_absolute_non_file_addresses_are_opened(string url, bool opened)
    {
        var asked = new List<string>();
        // The opener only notes the address and reports success, so the test starts no program.
        using var e = new TestEngine((dir, clock) => new EngineOptions { DataDir = dir, Clock = clock, UrlOpener = u => { asked.Add(u); return true; } });
        Assert.Equal(opened, AppInfo.OpenUrl(url));
        Assert.Equal(opened ? [url] : [], asked);
    }

    [Fact]
    public void Paths_come_from_the_options()
    {
        using var e = new TestEngine();
        Assert.Equal(Path.GetFullPath(e.DataDir), AppInfo.PersistentDataPath);
        Assert.Equal(Path.Combine(Path.GetFullPath(e.DataDir), "cache"), AppInfo.TemporaryCachePath);
    }

    [Fact]
    public void The_user_profile_folder_is_the_home_folder_unless_redirected()
    {
        // Options passed in replace the test engine's own, including its redirected home. A test
        // with such options therefore sees the real profile folder unless it sets one.
        using (var e = new TestEngine((dir, clock) => new EngineOptions { DataDir = dir, Clock = clock }))
            Assert.Equal(Path.GetFullPath(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)), AppInfo.UserProfilePath);
        using (var e = new TestEngine())
            Assert.Equal(Path.Combine(Path.GetFullPath(e.DataDir), "home"), AppInfo.UserProfilePath);
    }
}
