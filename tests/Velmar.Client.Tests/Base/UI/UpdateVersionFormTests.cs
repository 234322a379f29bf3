/*
 * Drives the update dialog inside a test engine and checks its texts, visibility, buttons and the
 * addresses it opens. A test builds an engine and scene through ViewFixture, runs one frame so
 * that load hooks have fired, then calls the static Show, ShowNetworkError or Hide and reads the
 * dialog's fields by name. Opened addresses go to a recording delegate instead of a browser.
 * GameBaseData is shared by the whole process, so it is emptied before and after each test, and
 * the class belongs to the runtime collection so that xUnit does not run it in parallel with that
 * collection's other classes.
 */
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.UI;

[Collection(RuntimeCollection.Name)]
public sealed class UpdateVersionFormTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this list starts empty for
    /// every theory row.
    /// </summary>
    private readonly List<string> m_Opened = new();

    /// <summary>
    /// Starts from empty data, so an updateUrl set by an earlier test cannot decide which address a
    /// press opens.
    /// </summary>
    public UpdateVersionFormTests() => GameBaseData.Instance.InitData(new());

    public void Dispose()
    {
        GameBaseData.Instance.InitData(new());
    }

    /// <summary>
    /// The caller owns the returned engine and must dispose it, which the tests do with a using
    /// discard. The search includes inactive objects because the dialog is hidden by then, either
    /// by its own Awake or because the scene holds it inactive. Single throws unless exactly one
    /// dialog exists.
    /// </summary>
    private (TestEngine Engine, UpdateVersionForm Form) Start(SystemLanguage language = SystemLanguage.English, bool dialogActive = true)
    {
        var e = ViewFixture.Engine(language, url => { m_Opened.Add(url); return true; });
        ViewFixture.Load(e, ViewFixture.Scene(progressView: false, dialogActive: dialogActive));
        e.Frames(1);
        return (e, SceneObject.FindAll<UpdateVersionForm>(includeInactive: true).Single());
    }

    /// <summary>
    /// These helpers look fields up by their name in a string, so renaming a field of the form
    /// breaks the tests at run time, not at compile time.
    /// </summary>
    private static string Text(UpdateVersionForm f, string field) => ViewFixture.Field<UiLabel>(f, field).Text;
    private static bool Active(UpdateVersionForm f, string field) => ViewFixture.Field<SceneObject>(f, field).ActiveSelf;
    private static UiButton Button(UpdateVersionForm f, string field) => ViewFixture.Field<UiButton>(f, field);

    [Fact]
    public void A_dialog_held_active_registers_and_hides_itself_at_load()
    {
        var (e, form) = Start();
        using var _ = e;
        Assert.Same(form, UpdateVersionForm.Instance);
        Assert.False(form.SceneObject.ActiveSelf);
        // No show came before the load, so the reason is the default one. The trace below still
        // says activeSelf=True, so Awake writes it before the dialog hides itself.
        Assert.Equal("DefaultActivation", form.ShowReason);
        Assert.Contains("[UpdateVersionFormTrace] Awake activeSelf=True activeInHierarchy=True", e.Messages);
    }

    [Fact]
    public void A_dialog_held_inactive_is_found_by_a_show_and_stays_visible()
    {
        var (e, form) = Start(dialogActive: false);
        using var _ = e;
        // Awake does not run on an inactive object, so the dialog has not registered itself yet
        // and the show has to find it in the scene.
        Assert.DoesNotContain(e.Messages, m => m.Contains("Awake"));
        UpdateVersionForm.ShowNetworkError(null);
        Assert.True(form.SceneObject.ActiveSelf);
        Assert.Same(form, UpdateVersionForm.Instance);
        // Awake first runs during the show's activation. Two more frames prove that this late
        // Awake does not hide the dialog as it does after a load.
        e.Frames(2);
        Assert.True(form.SceneObject.ActiveSelf);
        var trace = e.Messages.Where(m => m.StartsWith("[UpdateVersionFormTrace]")).ToList();
        // The order matters: the show is traced before the object is activated, and the reason is
        // already NetworkError when OnEnable runs.
        Assert.Equal(["[UpdateVersionFormTrace] Show NetworkError", "[UpdateVersionFormTrace] Awake activeSelf=True activeInHierarchy=True",
            "[UpdateVersionFormTrace] OnEnable reason=NetworkError"], trace);
    }

    /// <summary>
    /// Only the simplified and traditional values select the Chinese texts. The general Chinese
    /// value gets the English ones, just as Japanese does.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, true)]
    [InlineData(SystemLanguage.ChineseTraditional, true)]
    [InlineData(SystemLanguage.Chinese, false)]
    [InlineData(SystemLanguage.English, false)]
    [InlineData(SystemLanguage.Japanese, false)]
    public void Network_error_texts_follow_the_system_language_and_a_forced_upgrade_puts_the_authored_texts_back(SystemLanguage language, bool chinese)
    {
        var (e, form) = Start(language);
        using var _ = e;
        UpdateVersionForm.ShowNetworkError(() => { });
        Assert.True(form.SceneObject.ActiveSelf);
        Assert.Equal(chinese ? "网络异常" : "NETWORK ERROR", Text(form, "_titleText"));
        Assert.Equal(chinese ? "网络连接不稳定，请检查网络后重试。" : "The network connection is unstable. Please check your network and try again.",
            Text(form, "_descriptionText"));
        Assert.Equal(chinese ? "重试" : "Retry", Text(form, "_updateText"));
        // The cancel label is not translated in any language; the network error hides its button
        // together with both version roots.
        Assert.Equal("Cancel", Text(form, "_cancelText"));
        Assert.False(Active(form, "_currentVersionRoot"));
        Assert.False(Active(form, "_newVersionRoot"));
        Assert.False(Button(form, "_cancelBtn").SceneObject.ActiveSelf);
        Assert.Equal("NetworkError", form.ShowReason);

        // The dialog is not hidden in between, so this show must undo what the network error
        // changed: texts, version roots and cancel button. The expected texts are the same for the
        // Chinese rows, because they come from the scene and not from the system language.
        UpdateVersionForm.Show(new VersionData { CurVersion = "2.6.3", LastVersion = "2.7.0" });
        Assert.Equal(("New version available", "Please update the game.", "Cancel", "Update"),
            (Text(form, "_titleText"), Text(form, "_descriptionText"), Text(form, "_cancelText"), Text(form, "_updateText")));
        Assert.Equal(("2.6.3", "2.7.0"), (Text(form, "_curVersionText"), Text(form, "_newVersionText")));
        Assert.True(Active(form, "_currentVersionRoot") && Active(form, "_newVersionRoot") && Button(form, "_cancelBtn").SceneObject.ActiveSelf);
        Assert.Equal("ForceUpgrade", form.ShowReason);
        Assert.Contains("[UpdateVersionFormTrace] Show ForceUpgrade current=2.6.3 latest=2.7.0", e.Messages);

        // the update button now opens the address instead of retrying
        GameBaseData.Instance.InitData(new() { ["updateUrl"] = "https://store.example/velmar" });
        // The address was put into GameBaseData after the show, so the button has to read it when
        // pressed and not when the dialog opens.
        Button(form, "_updateBtn").Press();
        Assert.Equal(["https://store.example/velmar"], m_Opened);
        Assert.True(form.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Retry_replaces_earlier_listeners_hides_the_dialog_first_and_then_runs_the_action()
    {
        var (e, form) = Start();
        using var _ = e;
        var runs = new List<string>();
        UpdateVersionForm.ShowNetworkError(() => runs.Add("first"));
        // The entry depends on whether the dialog is still active when the callback runs, so the
        // list checks both which action ran and that hiding came first.
        UpdateVersionForm.ShowNetworkError(() => runs.Add(form.SceneObject.ActiveSelf ? "second while visible" : "second after hide"));
        var update = Button(form, "_updateBtn");
        // Two shows leave one listener. If they added up, the press would run "first" as well.
        Assert.Equal(1, update.Clicked.ListenerCount);
        update.Press();
        Assert.Equal(["second after hide"], runs);
        Assert.False(form.ShowRequested);
        Assert.False(form.SceneObject.ActiveSelf);

        // a null action only hides
        UpdateVersionForm.ShowNetworkError(null);
        Assert.True(form.SceneObject.ActiveSelf);
        update.Press();
        Assert.False(form.SceneObject.ActiveSelf);
        Assert.Empty(e.Errors);
    }

    [Fact]
    public void Cancel_ends_the_app_and_code_added_listeners_are_replaced()
    {
        var (e, form) = Start();
        using var _ = e;
        var cancel = Button(form, "_cancelBtn");
        bool stale = false;
        // Stands for a listener that other code attached; the next show must drop it, so the flag
        // stays false after the press.
        cancel.Clicked.AddListener(() => stale = true);
        UpdateVersionForm.Show(new VersionData { CurVersion = "1", LastVersion = "2" });
        // The second, identical show would raise both counts to 2 if listeners were added without
        // removing the earlier ones.
        UpdateVersionForm.Show(new VersionData { CurVersion = "1", LastVersion = "2" });
        Assert.Equal((1, 1), (cancel.Clicked.ListenerCount, Button(form, "_updateBtn").Clicked.ListenerCount));
        Assert.False(e.Runtime.QuitRequested);
        // The press sets a flag on the test runtime, so quitting can be checked without ending the
        // test process.
        cancel.Press();
        Assert.False(stale);
        Assert.True(e.Runtime.QuitRequested);
    }

    public static TheoryData<string?, string?, string> UpdateAddresses => new()
    {
        // document value, settings fallback, expected: "open:<url>" or the error line's start
        { "https://store.example/velmar?id=1&x=y", null, "open:https://store.example/velmar?id=1&x=y" },
        { "http://127.0.0.1:5080/app", null, "open:http://127.0.0.1:5080/app" },
        { "", "https://play.example/app", "open:https://play.example/app" },
        { "   ", "", "empty" },
        { null, "", "empty" },
        // a document value that is not an absolute http(s) address is skipped: the app's own address applies
        { "/download/app.apk", "https://play.example/app", "open:https://play.example/app" },
        { "store.example/app", "https://play.example/app", "open:https://play.example/app" },
        { "ftp://files.example/app.apk", "https://play.example/app", "open:https://play.example/app" },
        { "file:///etc/passwd", "https://play.example/app", "open:https://play.example/app" },
        { "javascript:alert(1)", "https://play.example/app", "open:https://play.example/app" },
        { "-a https://x.example", "https://play.example/app", "open:https://play.example/app" },
        // the dialog still refuses what the settings hold when it is no web address
        { "", "javascript:alert(1)", "refused" },
        { "ftp://files.example/app.apk", "file:///etc/passwd", "refused" },
    };

    [Theory]
    [MemberData(nameof(UpdateAddresses))]
    public void The_update_address_is_opened_only_when_it_is_an_absolute_web_address(string? documentUrl, string? settingsUrl, string expected)
    {
        // A directory of its own for each row keeps one row's settings file from reaching another.
        // It is filled before the engine is created with it as a resource directory.
        string resDir = Path.Combine(Path.GetTempPath(), "velmar-views-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(resDir, "Settings"));
        File.WriteAllText(Path.Combine(resDir, "Settings", "GlobalSettings.json"),
            System.Text.Json.JsonSerializer.Serialize(new { AndroidAppUrl = settingsUrl ?? "" }));
        try
        {
            var e = ViewFixture.Engine(urlOpener: url => { m_Opened.Add(url); return true; }, resourceDirs: [resDir]);
            using var _ = e;
            // Declared inside the try, so the capture and then the engine are disposed before the
            // finally block deletes the directory.
            using var log = new Velmar.Testing.LogCapture();
            ViewFixture.Load(e, ViewFixture.Scene(progressView: false));
            e.Frames(1);
            var data = new Dictionary<string, object?>();
            // A null row leaves the key out, while "" and "   " store a blank value; the absent
            // key and the blanks must lead to the same result.
            if (documentUrl is not null) data["updateUrl"] = documentUrl;
            GameBaseData.Instance.InitData(data);
            UpdateVersionForm.Show(new VersionData { CurVersion = "1", LastVersion = "2" });
            var form = UpdateVersionForm.Instance!;
            ViewFixture.Field<UiButton>(form, "_updateBtn").Press();
            // The dialog stays up in all three outcomes, whether or not an address was opened.
            Assert.True(form.SceneObject.ActiveSelf);
            switch (expected)
            {
                case "empty":
                    Assert.Empty(m_Opened);
                    Assert.Equal(["[velmar-game]UpdateVersionForm: 远程配置中的 updateUrl 为空，无法跳转更新页面。"], log.Errors);
                    break;
                case "refused":
                    Assert.Empty(m_Opened);
                    Assert.Single(log.Errors, m => m.Contains("Refused to open update URL") && m.Contains(settingsUrl!));
                    // The match is case-sensitive, so the refusal line with its lower-case "open
                    // update URL" does not count as an opening.
                    Assert.DoesNotContain(log.Entries, x => x.Message?.ToString()?.Contains("Open update URL") == true);
                    break;
                default:
                    string url = expected["open:".Length..];
                    Assert.Equal([url], m_Opened);
                    Assert.Contains("[velmar-game]UpdateVersionForm: Open update URL: " + url, log.Entries.Select(x => x.Message?.ToString()));
                    Assert.Empty(log.Errors);
                    break;
            }
        }
        finally { try { Directory.Delete(resDir, true); } catch (IOException) { } }
    }

    [Fact]
    public void Without_a_dialog_shows_do_nothing_and_hide_only_logs()
    {
        using var e = ViewFixture.Engine();
        ViewFixture.Load(e, ViewFixture.Scene(dialog: false));
        e.Frames(1);
        UpdateVersionForm.Hide();
        // Checked before the shows below, so the list holds nothing but the line from Hide, which
        // is written even when there is no dialog.
        Assert.Equal(["[UpdateVersionFormTrace] Hide"], e.Messages.Where(m => m.Contains("UpdateVersionForm")));
        bool ran = false;
        UpdateVersionForm.ShowNetworkError(() => ran = true);
        UpdateVersionForm.Show(new VersionData());
        e.Frames(2);
        Assert.False(ran);
        // The static Instance may still refer to a destroyed dialog from an earlier test. A dead
        // reference therefore counts as none, and only a living one fails.
        Assert.Null(UpdateVersionForm.Instance is { } i && EngineObject.IsAlive(i) ? i : null);
        Assert.Empty(e.Errors);
    }
}
