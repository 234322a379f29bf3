using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Client.Tests.Framework.GameSettings;

[Collection(RuntimeCollection.Name)]
public sealed class SettingsUtilsTests : IDisposable
{
    private readonly string m_ResDir = Path.Combine(Path.GetTempPath(), "velmar-res-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The update test fills this shared map, which outlives the test, so it must not be left
        // filled.
        GameBaseData.Instance.InitData(new());
        // An I/O failure, such as a file still in use, leaves the directory behind but does not
        // fail the test.
        try { Directory.Delete(m_ResDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// With null no file is written, so the settings are missing while their directory exists. The
    /// caller owns the engine and disposes it.
    /// </summary>
    private TestEngine Start(string? settingsJson)
    {
        Directory.CreateDirectory(Path.Combine(m_ResDir, "Settings"));
        if (settingsJson is not null) File.WriteAllText(Path.Combine(m_ResDir, "Settings", "GlobalSettings.json"), settingsJson);
        return new TestEngine((dir, clock) => new EngineOptions { DataDir = dir, Clock = clock, ResourceDirs = [m_ResDir] });
    }

    /// <summary>
    /// serverType goes into the JSON as it stands, so callers pass a bare number such as 2 or a
    /// name with its quotes. The default bases cover a trailing slash, a backslash and neither.
    /// Backslashes are doubled because JSON reads a single one as an escape.
    /// </summary>
    private static string Settings(string serverType, string inner = "https://inner.example/res/", string extra = "https://extra.example\\res",
        string formal = "https://formal.example", string type = "velmar", string code = "01") => $$"""
        {
          "AndroidAppUrl": "https://store.example/velmar",
          "ResourcesArea": {
            "m_ResAdminType": "{{type}}", "m_ResAdminCode": "{{code}}", "m_ServerType": {{serverType}},
            "m_InnerResourceSourceUrl": "{{inner.Replace("\\", "\\\\")}}",
            "m_ExtraResourceSourceUrl": "{{extra.Replace("\\", "\\\\")}}",
            "m_FormalResourceSourceUrl": "{{formal}}"
          }
        }
        """;

    /// <summary>
    /// 0 and Intranet choose the inner base, 2 and the lower-case extranet the extra one, Formal
    /// the formal one, and 7 also ends at the inner base. An empty file name adds no trailing
    /// slash, and slashes at the joints are reduced to one.
    /// </summary>
    public static TheoryData<string, string, string> DownloadPaths => new()
    {
        { "0", "a.bundle", "https://inner.example/res/velmar_01/Android/a.bundle" },
        { "\"Intranet\"", "", "https://inner.example/res/velmar_01/Android" },
        { "2", "sub\\b.bundle", "https://extra.example/res/velmar_01/Android/sub/b.bundle" },
        { "\"Formal\"", "/c.bundle", "https://formal.example/velmar_01/Android/c.bundle" },
        { "7", "d", "https://inner.example/res/velmar_01/Android/d" },
        { "\"extranet\"", "e", "https://extra.example/res/velmar_01/Android/e" },
    };

    [Theory]
    [MemberData(nameof(DownloadPaths))]
    public void Download_path_joins_the_base_of_the_server_type_the_admin_part_Android_and_the_file(string serverType, string file, string expected)
    {
        using var e = Start(Settings(serverType));
        Assert.Equal(expected, SettingsUtils.GetResDownLoadPath(file));
        Assert.Empty(e.Errors);
    }

    /// <summary>
    /// Null leaves the key out of the map and the empty text stores it without content; both fall
    /// back to AndroidAppUrl.
    /// </summary>
    [Theory]
    [InlineData(null, "https://store.example/velmar")]
    [InlineData("", "https://store.example/velmar")]
    [InlineData("https://update.example/page", "https://update.example/page")]
    public void Update_url_is_the_document_value_or_the_settings_store_page_without_a_missing_key_line(string? updateUrl, string expected)
    {
        using var e = Start(Settings("0"));
        var map = new Dictionary<string, object?>();
        if (updateUrl is not null) map["updateUrl"] = updateUrl;
        GameBaseData.Instance.InitData(map);
        Assert.Equal(expected, SettingsUtils.GetAppUpdateUrl());
        Assert.Empty(e.Errors);
    }

    /// <summary>
    /// The rows are no file, text that is not JSON, and two documents with a value of the wrong
    /// type.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("""{ "ResourcesArea": { "m_ServerType": true } }""")]
    [InlineData("""{ "AndroidAppUrl": 5 }""")]
    public void Missing_or_broken_settings_are_logged_and_the_defaults_used(string? json)
    {
        using var e = Start(json);
        // Without a base, type or code, just the underscore that joins type and code remains in
        // front of Android.
        Assert.Equal("_/Android/f.bundle", SettingsUtils.GetResDownLoadPath("f.bundle"));
        Assert.Equal("", SettingsUtils.GetAppUpdateUrl());
        // Both calls above need the settings, yet there is one error: the defaults are kept and
        // loading is not tried again.
        Assert.Single(e.Errors, m => m.Contains("Settings/GlobalSettings"));
    }

    [Fact]
    public void Settings_are_loaded_once_and_kept()
    {
        using var e = Start(Settings("0"));
        // This first read loads the file. Without it, the rewritten file below would be the one
        // loaded and the test would prove nothing.
        Assert.Equal("https://store.example/velmar", SettingsUtils.GlobalSettings.AndroidAppUrl);
        File.WriteAllText(Path.Combine(m_ResDir, "Settings", "GlobalSettings.json"), "{\"AndroidAppUrl\":\"changed\"}");
        Assert.Equal("https://store.example/velmar", SettingsUtils.GetAppUpdateUrl());
    }
}
