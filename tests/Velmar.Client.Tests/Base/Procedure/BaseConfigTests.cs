/*
 * Exercises how the hotfix step obtains, validates, caches and applies the base-configuration
 * document, along with the settings that decide which host it comes from. Many tests build a
 * BaseConfigWorld, put a document on its local content host or in its preference cache, enter the
 * step, then run frames until the step completes or the fresh fetch settles. Parse-only tests skip
 * the host and call TryParseGameBaseData on text made by Edit. Outcomes are read from static state
 * (GameBaseData.Instance, CustomsHelper, CurrentRefreshState) and from the engine's log and
 * preferences, so a world must exist before the code under test runs.
 */
using System.Text.Json.Nodes;
using Velmar.Base;
using Velmar.ContentHost;
using Velmar.Engine;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Procedure;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. That matters here because
/// RunSettings.Current, GameBaseData.Instance and the CustomsHelper addresses are process-wide, and
/// each test overwrites them.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class BaseConfigTests
{
    /// <summary>
    /// Used only in documents that are parsed and never fetched, so nothing has to listen on this
    /// port. The loopback host lets the unedited document pass the plain-http rule.
    /// </summary>
    private const string Host = "http://127.0.0.1:5443";

    /// <summary>
    /// Each row changes one valid document and names the key expected in the rejection. Rows with
    /// gm 1 show that the GM keys are then required and "url" is not, while gm 2 behaves like 0.
    /// The last row breaks two things at once to pin the order: with a bad cdn and no url, "cdn"
    /// must be the key reported.
    /// </summary>
    public static TheoryData<string, int, string, string?> Documents => new()
    {
        // edit (key=value as JSON, "-key" removes), gm, why, first key that fails (null: valid)
        { "", 0, "the sample document", null },
        { "-cdn", 0, "cdn missing", "cdn" },
        { "cdn=\"\"", 0, "cdn empty", "cdn" },
        { "cdn=5", 0, "cdn not text", "cdn" },
        { "cdn=\"http://cdn.example.com/c\"", 0, "plain http to a public host", "cdn" },
        { "cdn=\"ftp://127.0.0.1/c\"", 0, "another scheme", "cdn" },
        { "cdn=\"/relative/cdn\"", 0, "not absolute", "cdn" },
        { "cdn=\"https://cdn.example.com/c\"", 0, "https anywhere", null },
        { "cdn=\"http://localhost:9/c\"", 0, "plain http to localhost", null },
        { "cdn=\"http://[::1]:9/c\"", 0, "plain http to ::1", null },
        { "version=\"\"", 0, "version empty", "version" },
        { "version=\"2.7.0/../../x\"", 0, "version with slashes", "version" },
        { "version=\"..\"", 0, "version only dots", "version" },
        { "version=\"2.7 0\"", 0, "version with a blank", "version" },
        { "version=\"2.7.0-rc_1\"", 0, "letters, digits, dot, dash, underscore", null },
        { "-resVer", 0, "resVer missing", "resVer" },
        { "resVer=null", 0, "resVer null is present", null },
        { "resVer=\"12\"", 0, "resVer as text is present", null },
        { "-url", 0, "url missing", "url" },
        { "url=\"\"", 0, "url empty", "url" },
        { "url=\"http://api.example.com\"", 0, "url plain http to a public host", "url" },
        { "url=\"https://api.example.com\"", 0, "url https", null },
        { "wsurl=\"\"", 0, "wsurl empty", "wsurl" },
        { "-urlGM", 1, "GM without urlGM", "urlGM" },
        { "-resVerGM", 1, "GM without resVerGM", "resVerGM" },
        { "urlGM=\"http://gm.example.com\"", 1, "GM url plain http to a public host", "urlGM" },
        { "-url", 1, "GM ignores url", null },
        { "-urlGM", 2, "gm 2 counts as off", null },
        { "cdn=\"http://cdn.example.com\";-url", 1, "cdn is checked first", "cdn" },
    };

    /// <summary>
    /// Applies the edits from left to right to a fresh sample document. Edits are separated by
    /// semicolons, so a value containing one would be cut apart. For example,
    /// "big=5000000000;ratio=0.5" adds two number keys.
    /// </summary>
    private static string Edit(string edits) => BaseConfigWorld.Doc(Host, o =>
    {
        foreach (var e in edits.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // Removing a key differs from setting it to null: "-resVer" leaves no key at all,
            // while "resVer=null" keeps the key with a JSON null, and the table expects different
            // results for the two.
            if (e.StartsWith('-')) { o.Remove(e[1..]); continue; }
            // Only the first equals sign separates key from value, so an address with a query
            // string would stay whole. The value must be valid JSON, which is why text values in
            // the table carry their own quotes.
            int eq = e.IndexOf('=');
            o[e[..eq]] = JsonNode.Parse(e[(eq + 1)..]);
        }
    });

    [Theory]
    [MemberData(nameof(Documents))]
    public void A_document_is_taken_only_with_safe_addresses_and_names_and_a_rejection_names_the_first_key(string edits, int gm, string why, string? failing)
    {
        // The world stores gm in the engine's preferences, so it has to be built before the
        // document is parsed.
        using var w = new BaseConfigWorld(gm: gm);
        bool ok = ProcedureHotfixInitGameBaseData.TryParseGameBaseData(Edit(edits), out var map);
        // Reads as (failing is null) == ok: the parse must succeed exactly when no failing key is
        // listed. The row's description becomes the failure message.
        Assert.True(failing is null == ok, why);
        if (failing is null)
        {
            Assert.NotNull(map);
            Assert.Empty(w.Errors);
        }
        else
        {
            Assert.Null(map);
            // Only the start of the line is compared, because the reason after the key differs
            // from row to row; the exact reasons are checked in the next test.
            Assert.Contains(w.Errors, l => l.StartsWith($"[velmar-game]GameBaseData rejected: \"{failing}\"", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("file:///etc/velmar/cdn", "must be an https address (it is a file: address)")]
    [InlineData("FILE:/etc/velmar/cdn", "must be an https address (it is a file: address)")]
    [InlineData("javascript:alert(1)", "must be an https address (it is a javascript: address)")]
    [InlineData("ftp://127.0.0.1/c", "must be an https address (it is a ftp: address)")]
    [InlineData("http://cdn.example.com/c", "must use https (plain http only to loopback hosts)")]
    [InlineData("/relative/cdn", "is not an absolute address")]
    [InlineData("cdn.example.com/c", "is not an absolute address")]
    [InlineData("https:///c", "is not an absolute address")]
    public void A_rejected_address_is_reported_as_what_it_is(string cdn, string reason)
    {
        using var w = new BaseConfigWorld();
        Assert.False(ProcedureHotfixInitGameBaseData.TryParseGameBaseData(Edit($"cdn=\"{cdn}\""), out _));
        // Compares the whole log line including the final full stop, so any change to the wording
        // of the reasons must be repeated in the rows above.
        Assert.Contains($"[velmar-game]GameBaseData rejected: \"cdn\" {reason}.", w.Errors);
    }

    /// <summary>
    /// The three texts fail in different ways: a well-formed array that is not an object, an object
    /// cut off in the middle, and no text at all. Each must give false and a logged error, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{ \"cdn\": ")]
    [InlineData("")]
    public void Text_that_is_no_JSON_object_is_rejected_with_the_parse_error(string text)
    {
        using var w = new BaseConfigWorld();
        Assert.False(ProcedureHotfixInitGameBaseData.TryParseGameBaseData(text, out _));
        Assert.Contains(w.Errors, l => l.StartsWith("[velmar-game]Parse GameBaseData failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Numbers_and_switches_keep_their_kinds_in_the_applied_map()
    {
        using var w = new BaseConfigWorld();
        // 5000000000 is above the int maximum of 2147483647, so it must arrive as a long, while
        // the sample's resVer of 12 stays an int and 0.5 becomes a double.
        Assert.True(ProcedureHotfixInitGameBaseData.TryParseGameBaseData(Edit("big=5000000000;ratio=0.5"), out var map));
        Assert.IsType<int>(map!["resVer"]);
        Assert.IsType<long>(map["big"]);
        Assert.IsType<double>(map["ratio"]);
        Assert.IsType<bool>(map["forceUpgrade"]);
    }

    /// <summary>
    /// A null expectation stands for the fallback to AndroidAppUrl. Unlike cdn or url, plain http
    /// to a public host is accepted here, and a bad value never rejects the document. An empty
    /// value also falls back, but without a warning.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/update", "https://example.com/update", false)]
    [InlineData("http://example.com/update", "http://example.com/update", false)]
    [InlineData("javascript:alert(1)", null, true)]
    [InlineData("file:///etc/passwd", null, true)]
    [InlineData("market/details", null, true)]
    [InlineData("", null, false)]
    public void An_update_address_that_is_not_absolute_http_is_ignored_with_a_warning(string updateUrl, string? expected, bool warned)
    {
        using var w = new BaseConfigWorld();
        // Serializing the address adds the quotes and escapes that Edit needs to parse it as a
        // JSON string.
        Assert.True(ProcedureHotfixInitGameBaseData.TryParseGameBaseData(Edit($"updateUrl={System.Text.Json.JsonSerializer.Serialize(updateUrl)}"), out var map));
        GameBaseData.Instance.InitData(map!);
        Assert.Equal(expected ?? SettingsUtils.GlobalSettings.AndroidAppUrl, SettingsUtils.GetAppUpdateUrl());
        // Guards the assertion above: were the fallback itself empty, the row with an empty
        // updateUrl would pass even if no fallback took place.
        Assert.NotEqual("", SettingsUtils.GlobalSettings.AndroidAppUrl);
        Assert.Equal(updateUrl, map!["updateUrl"]); // the map keeps the document as it came
        Assert.Equal(warned, w.Engine.Logs.Any(l => l.Kind == LogKind.Warning && l.Message.Contains("\"updateUrl\"")));
    }

    /// <summary>
    /// Follows a start with no cache: entering only begins the request, so the step is incomplete
    /// and the state Pending until frames run. The later wait must reuse the finished fetch, which
    /// the unchanged GET count of 1 proves.
    /// </summary>
    [Fact]
    public void First_start_fetches_once_applies_caches_and_the_package_wait_needs_no_second_request()
    {
        using var w = new BaseConfigWorld();
        string doc = w.Document();
        w.Serve(doc).Enter();
        Assert.False(w.Step.IsInitComplete);
        Assert.Equal(ProcedureHotfixInitGameBaseData.RefreshState.Pending, ProcedureHotfixInitGameBaseData.CurrentRefreshState);
        w.RunUntil(() => w.Step.IsInitComplete);

        Assert.Equal(1, w.DocumentGets);
        Assert.Equal(w.DocumentUrl, w.CachedUrl);
        // The cache must hold the served text character for character, not a re-serialized form of
        // it.
        Assert.Equal(doc, w.CachedJson);
        Assert.Equal(w.Server.Url("api"), CustomsHelper.NET_ROOT_HTTP_PATH);
        Assert.Equal("ws://127.0.0.1:1/ws", CustomsHelper.NET_ROOT_WEB_SOCHET_PATH);
        Assert.False(w.Debugger.ActiveWindow);
        Assert.True(w.WaitForFresh());
        Assert.Equal(1, w.DocumentGets);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_cache_that_cannot_be_written_is_logged_and_the_fetched_document_still_goes_on()
    {
        using var w = new BaseConfigWorld();
        // a folder where the preference file belongs: every save fails as on a full or read-only disk
        string prefs = w.Engine.Runtime.Preferences.FilePath;
        // The file has to go first, because a directory cannot be created at a path where a file
        // exists.
        if (File.Exists(prefs)) File.Delete(prefs);
        Directory.CreateDirectory(prefs);
        w.Serve(w.Document()).Enter();
        w.RunUntil(() => w.Step.IsInitComplete);

        // A failed save is separate from a failed refresh: the state is Succeeded, the wait
        // answers true and no network error is shown. The only trace is the logged line.
        Assert.Equal(ProcedureHotfixInitGameBaseData.RefreshState.Succeeded, ProcedureHotfixInitGameBaseData.CurrentRefreshState);
        Assert.Equal(w.Server.Url("api"), CustomsHelper.NET_ROOT_HTTP_PATH);
        Assert.True(w.WaitForFresh());
        Assert.Equal(0, w.NetworkErrors);
        Assert.Contains(w.Errors, e => e.Contains("Save GameBaseData cache failed: ", StringComparison.Ordinal));
        // This delete is not recursive, so it would throw if anything had been written inside the
        // folder.
        Directory.Delete(prefs);
    }

    [Fact]
    public void Without_a_config_component_the_pre_versions_default_is_fetched_with_an_error_line()
    {
        using var w = new BaseConfigWorld(config: false);
        w.Serve(w.Document()).Enter();
        w.RunUntil(() => w.Step.IsInitComplete);
        // Compares the complete error list, so a second error line would fail the test too. The
        // cached address then shows that the default equals the world's own DocumentUrl.
        Assert.Equal(["[velmar-game]GameBaseDataConfig脚本未挂载，使用默认先锋服配置地址。"], w.Errors);
        Assert.Equal(w.DocumentUrl, w.CachedUrl);
    }

    /// <summary>
    /// The cached and fresh documents differ only in url, so the applied HTTP address tells which
    /// of them is in force at each point.
    /// </summary>
    [Fact]
    public void A_valid_cache_of_the_same_address_goes_on_at_once_then_the_fresh_copy_replaces_it()
    {
        using var w = new BaseConfigWorld();
        string cached = w.Document(o => o["url"] = "https://cached.example.com");
        string fresh = w.Document(o => o["url"] = "https://fresh.example.com");
        // The cache must be filled before Enter, since the step looks for it on entering. Its
        // address has to equal DocumentUrl to count as a hit.
        w.Cache(w.DocumentUrl, cached).Serve(fresh).Enter();

        Assert.True(w.Step.IsInitComplete); // before any frame
        Assert.Equal("https://cached.example.com", CustomsHelper.NET_ROOT_HTTP_PATH);
        Assert.True(w.WaitForFresh());
        Assert.Equal("https://fresh.example.com", CustomsHelper.NET_ROOT_HTTP_PATH);
        Assert.Equal("https://fresh.example.com", w.Value("url"));
        Assert.Equal(fresh, w.CachedJson);
        Assert.Equal(1, w.DocumentGets);
    }

    /// <summary>
    /// Each failure strikes at a different stage: an HTTP error status, a document that arrives but
    /// lacks wsurl, and a connection that is reset. All must leave the applied address and the
    /// cached text as they were.
    /// </summary>
    [Theory]
    [InlineData("404")]
    [InlineData("invalid")]
    [InlineData("reset")]
    public void A_failed_background_fetch_keeps_the_cached_copy_and_the_package_wait_answers_false(string failure)
    {
        using var w = new BaseConfigWorld();
        string cached = w.Document(o => o["url"] = "https://cached.example.com");
        w.Cache(w.DocumentUrl, cached);
        switch (failure)
        {
            case "404": w.ServeNothing(); break;
            case "invalid": w.Serve(w.Document(o => o.Remove("wsurl"))); break;
            case "reset": w.Serve(w.Document()); w.Server.Faults.Add(new FaultRule { Path = "/" + BaseConfigWorld.DocumentPath, Kind = FaultKind.Reset }); break;
        }
        w.Enter();
        // Already true with no frame run, so the step completes from the cache and does not depend
        // on how the background fetch ends.
        Assert.True(w.Step.IsInitComplete);
        Assert.False(w.WaitForFresh());
        Assert.Equal(ProcedureHotfixInitGameBaseData.RefreshState.Failed, ProcedureHotfixInitGameBaseData.CurrentRefreshState);
        Assert.Equal("https://cached.example.com", CustomsHelper.NET_ROOT_HTTP_PATH);
        Assert.Equal(cached, w.CachedJson);
        if (failure == "404") Assert.Contains("[velmar-game]Refresh GameBaseData failed: HTTP/1.1 404 Not Found", w.Errors);

        // the package step's retry fetches again and succeeds once the host is mended
        w.Server.Faults.Clear();
        // Clearing the faults mends only the reset case; serving a valid document is what mends
        // the other two.
        string fresh = w.Document(o => o["url"] = "https://fresh.example.com");
        w.Serve(fresh);
        Assert.True(w.Await(ProcedureHotfixInitGameBaseData.RetryRefreshDataAsync()));
        Assert.Equal("https://fresh.example.com", CustomsHelper.NET_ROOT_HTTP_PATH);
        Assert.Equal(fresh, w.CachedJson);
    }

    /// <summary>
    /// Both kinds leave something in the cache. In the first the document is valid but stored under
    /// a different address; in the second the address matches and the text is well-formed JSON, but
    /// its cdn breaks the https rule.
    /// </summary>
    [Theory]
    [InlineData("other-address")]
    [InlineData("invalid-json")]
    public void A_cache_of_another_address_or_an_invalid_copy_is_a_miss(string kind)
    {
        using var w = new BaseConfigWorld();
        if (kind == "other-address") w.Cache(w.Server.Url("velmar-game/dev-versions/2.7.0_01/velmar_android.json"), w.Document());
        else w.Cache(w.DocumentUrl, w.Document(o => o["cdn"] = "http://cdn.example.com"));
        w.Serve(w.Document()).Enter();
        // A hit would have completed the step inside Enter, so this shows that the cached copy was
        // passed over.
        Assert.False(w.Step.IsInitComplete);
        w.RunUntil(() => w.Step.IsInitComplete);
        Assert.Equal(1, w.DocumentGets);
        Assert.Equal(w.DocumentUrl, w.CachedUrl);
    }

    [Fact]
    public void A_broken_document_opens_the_network_error_dialog_and_a_mended_one_passes_on_retry()
    {
        using var w = new BaseConfigWorld(dialog: true);
        w.Serve(w.Document(o => o["cdn"] = "http://cdn.example.com")).Enter();
        // Waits for the dialog's trace line, because with neither a cache nor a usable document
        // the step does not complete by itself.
        w.RunUntil(() => w.NetworkErrors == 1);
        Assert.False(w.Step.IsInitComplete);
        Assert.Contains(w.Errors, l => l.Contains("GameBaseData rejected: \"cdn\""));
        Assert.Equal("", w.CachedJson);

        // The mended document must be in place before the button is pressed, as the press starts
        // the second request.
        w.Serve(w.Document());
        Velmar.Client.Tests.Base.UI.ViewFixture.Field<Velmar.Engine.UI.UiButton>(UpdateVersionForm.Instance!, "_updateBtn").Press();
        w.RunUntil(() => w.Step.IsInitComplete);
        Assert.Equal(2, w.DocumentGets);
        // Still 1, so the retry did not bring up the dialog again.
        Assert.Equal(1, w.NetworkErrors);
        Assert.Equal(w.Document(), w.CachedJson);
    }

    /// <summary>
    /// Only the stored value 1 switches GM on; 2 and a missing preference (null) both give the
    /// normal addresses and keep the debugger window hidden.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(null, false)]
    public void The_GM_switch_takes_the_GM_addresses_and_shows_the_debugger_window(int? gm, bool on)
    {
        using var w = new BaseConfigWorld(gm: gm);
        w.Serve(w.Document()).Enter();
        w.RunUntil(() => w.Step.IsInitComplete);
        Assert.Equal(w.Server.Url(on ? "gm-api" : "api"), CustomsHelper.NET_ROOT_HTTP_PATH);
        Assert.Equal(on ? "ws://127.0.0.1:1/gm-ws" : "ws://127.0.0.1:1/ws", CustomsHelper.NET_ROOT_WEB_SOCHET_PATH);
        Assert.Equal(on, w.Debugger.ActiveWindow);
    }

    [Fact]
    public void The_step_changes_to_the_device_report_on_its_first_update_after_the_document_is_applied()
    {
        using var w = new BaseConfigWorld();
        // With a matching cache the step completes as soon as the machine starts, so the single
        // update below is enough to leave it.
        w.Serve(w.Document()).Cache(w.DocumentUrl, w.Document());
        // The machine needs the two following states as well, since a change of state can only go
        // to one it holds.
        var owner = new ProcedureOwner([w.Step, new ProcedureHotfixUploadDeviceInfo(), new ProcedureHotfixYooAssetInit()]);
        owner.Start<ProcedureHotfixInitGameBaseData>();
        Assert.IsType<ProcedureHotfixInitGameBaseData>(owner.CurrentState);
        owner.Update(1f / 60, 1f / 60);
        // the device step starts its reports and passes on to the package step within the same update
        Assert.IsType<ProcedureHotfixYooAssetInit>(owner.CurrentState);
    }

    /// <summary>
    /// The values are raw JSON: a text, a number and a null. None may stop the launch or be read as
    /// true, not even "yes" or 1.
    /// </summary>
    [Theory]
    [InlineData("\"yes\"")]
    [InlineData("1")]
    [InlineData("null")]
    public void A_forceUpgrade_that_is_not_a_boolean_is_logged_and_counts_as_false(string value)
    {
        using var f = new LauncherFixture(PlayMode.OfflinePlayMode);
        // Sets the map directly, bypassing the document checks, so two keys are enough.
        GameBaseData.Instance.InitData(FrameworkJson.ToObjectMap($"{{ \"forceUpgrade\": {value}, \"version\": \"2.7.0\" }}"));
        f.Start<ProcedureHotfixCheckForceUpgrade>(new ProcedureHotfixCheckForceUpgrade(), new ProcedureHotfixSelectPlayMode(), new ProcedureHotfixInitResources());
        // Reaching the resource step shows that the flag counted as false and the launch went on
        // through the play-mode step.
        Assert.IsType<ProcedureHotfixInitResources>(f.Owner!.CurrentState);
        Assert.Contains("[velmar-game]GameBaseData \"forceUpgrade\" is not a boolean; treated as false.", f.Engine.Errors);
    }

    [Theory]
    [InlineData("https://content.example.com", "https://content.example.com")]
    [InlineData("https://content.example.com:8443/", "https://content.example.com:8443")]
    [InlineData("http://127.0.0.1:5443", "http://127.0.0.1:5443")]
    [InlineData("http://content.example.com", null)]
    [InlineData("https://content.example.com/base", null)]
    [InlineData("content.example.com", null)]
    [InlineData("", null)]
    public void The_content_host_setting_is_scheme_host_and_port_with_https_off_loopback(string value, string? expected)
    {
        using var e = new TestEngine();
        // nothing is set until the app names a host
        Assert.Equal("", RunSettings.Current.ContentHostBaseUrl);
        if (expected is null)
        {
            // The exception comes from setting the property, before Apply is called, so a refused
            // value never becomes the current setting.
            Assert.Throws<ArgumentException>(() => new RunSettings { ContentHostBaseUrl = value });
            return;
        }
        RunSettings.Apply(new RunSettings { ContentHostBaseUrl = value });
        Assert.Equal(expected, RunSettings.Current.ContentHostBaseUrl);
        // Blanks around the version are trimmed; the call below passes only blanks and gets the
        // default 2.7.0_01 instead.
        Assert.Equal(expected + "/velmar-game/dev-versions/2.7.0_02/velmar_android.json",
            ProcedureHotfixInitGameBaseData.BuildGameRootUrl("dev-versions", " 2.7.0_02 "));
        Assert.Equal(expected + "/velmar-game/pre-versions/2.7.0_01/velmar_android.json",
            ProcedureHotfixInitGameBaseData.BuildGameRootUrl("pre-versions", "  "));
    }

    /// <summary>
    /// A socket address must be wss, or ws to a loopback host. Breaking this is milder than
    /// breaking the rule for cdn or url: the socket address stays null with a warning, yet the
    /// document is applied and cached.
    /// </summary>
    [Theory]
    [InlineData("wss://game.example.com/ws", 0, "wss://game.example.com/ws", false)]
    [InlineData("ws://127.0.0.1:9000/ws", 0, "ws://127.0.0.1:9000/ws", false)]
    [InlineData("ws://localhost/ws", 0, "ws://localhost/ws", false)]
    [InlineData("ws://game.example.com/ws", 0, null, true)]
    [InlineData("https://game.example.com/ws", 0, null, true)]
    [InlineData("game.example.com/ws", 0, null, true)]
    [InlineData("ws://game.example.com/gm", 1, null, true)]
    public void A_socket_address_off_the_rule_is_left_unset_with_a_warning_and_the_document_stands(string wsurl, int gm, string? applied, bool warned)
    {
        using var w = new BaseConfigWorld(gm: gm);
        // The edited key has to be the one the switch selects, otherwise the bad address would go
        // unread and no warning would appear.
        string key = gm == 1 ? "wsurlGM" : "wsurl";
        string doc = w.Document(o => o[key] = wsurl);
        w.Serve(doc).Enter();
        w.RunUntil(() => w.Step.IsInitComplete);
        Assert.Equal(applied, CustomsHelper.NET_ROOT_WEB_SOCHET_PATH);
        Assert.Equal(w.Server.Url(gm == 1 ? "gm-api" : "api"), CustomsHelper.NET_ROOT_HTTP_PATH);
        Assert.Equal(doc, w.CachedJson);
        Assert.Equal(warned, w.Engine.Logs.Any(l => l.Kind == LogKind.Warning && l.Message.Contains($"\"{key}\"") && l.Message.Contains(wsurl)));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_document_over_one_mebibyte_is_refused_and_one_just_under_is_taken()
    {
        using var w = new BaseConfigWorld();
        // Fills a pad key until the document has exactly the wanted length. With an empty pad of
        // total length 500 and a size of 2000, it inserts 1500 letters.
        string Padded(int size)
        {
            string doc = w.Document(o => o["pad"] = "");
            return doc.Replace("\"pad\":\"\"", "\"pad\":\"" + new string('x', size - doc.Length) + "\"");
        }
        string big = Padded(ProcedureHotfixInitGameBaseData.MaxDocumentBytes + 1);
        // The padding counts characters while the limit counts bytes; this confirms that they
        // agree for this document.
        Assert.Equal(ProcedureHotfixInitGameBaseData.MaxDocumentBytes + 1, System.Text.Encoding.UTF8.GetByteCount(big));
        w.Serve(big).Enter();
        Assert.False(w.WaitForFresh());
        Assert.Contains(w.Errors, l => l.Contains("Refresh GameBaseData failed: Response body too large"));
        Assert.Equal("", w.CachedJson);

        // Exactly the limit is accepted, so the two sizes, one byte apart, pin the boundary.
        string fits = Padded(ProcedureHotfixInitGameBaseData.MaxDocumentBytes);
        w.Serve(fits);
        Assert.True(w.Await(ProcedureHotfixInitGameBaseData.RetryRefreshDataAsync()));
        Assert.Equal(fits, w.CachedJson);
    }

    [Fact]
    public void A_redirect_off_loopback_to_plain_http_is_refused_before_connecting_and_nothing_is_cached()
    {
        using var w = new BaseConfigWorld();
        string path = "/" + BaseConfigWorld.DocumentPath;
        w.Serve(w.Document());
        // The fault applies to one request only, so the retry further down needs a rule of its
        // own.
        w.Server.Faults.Add(FaultRule.RedirectTo(path, "http://198.18.0.1/velmar-game/pre-versions/2.7.0_01/velmar_android.json", times: 1));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        w.Enter();
        Assert.False(w.WaitForFresh());
        // Finishing within the request timeout shows that the redirect was turned down outright,
        // not that a connection attempt ran out of time.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(ProcedureHotfixInitGameBaseData.RequestTimeoutSeconds), $"took {clock.Elapsed}");
        Assert.Contains("[velmar-game]Refresh GameBaseData failed: Redirect to 'http://198.18.0.1/velmar-game/pre-versions/2.7.0_01/velmar_android.json' refused: " +
            "Plain http is only allowed to loopback hosts: '198.18.0.1'", w.Errors);
        Assert.Equal("", w.CachedJson);
        Assert.Null(CustomsHelper.NET_ROOT_HTTP_PATH);

        // a redirect that meets the rule (here: to another loopback path) is followed and its document taken
        File.Copy(Path.Combine(w.Root, BaseConfigWorld.DocumentPath), Path.Combine(w.Root, "velmar-game", "moved.json"));
        w.Server.Faults.Add(FaultRule.RedirectTo(path, "/velmar-game/moved.json", code: 301, times: 1));
        Assert.True(w.Await(ProcedureHotfixInitGameBaseData.RetryRefreshDataAsync()));
        Assert.Equal(w.Document(), w.CachedJson);
        // The cache is filed under the address that was asked for, not the redirect's target;
        // otherwise the next start would look for DocumentUrl and miss it.
        Assert.Equal(w.DocumentUrl, w.CachedUrl);
    }
}
