/*
 * Pins the order in which FormComponent calls the hooks of its forms when they open, close, pause,
 * get covered or are refocused. The component builds forms from templates that TestLoader hands
 * over, and the JournalForm logic on them writes a line for each hook into a static list. A test
 * performs its steps, empties that list with Take and compares the lines with the expected order.
 * JournalForm.OnHook lets a test call back into the component from within a hook, which is how
 * nested closes and loads are provoked. The journal and the callback outlive a single test, so the
 * constructor has to reset both before any form opens.
 */
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Engine.UI;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.Framework.Tests.UI;

/// <summary>A form logic that journals its hooks ("A open", "B depth 1/0", ...) and runs test code from them.</summary>
public sealed class JournalForm : FormLogic
{
    /// <summary>
    /// Static because the component creates the form instances from a template, so a test has no
    /// moment to hand a list to them before OnInit runs.
    /// </summary>
    public static readonly List<string> Lines = new();
    /// <summary>
    /// Runs after the hook's line is written, with the form and the hook text without its tag, such
    /// as "cover" or "depth 1/1".
    /// </summary>
    public static Action<JournalForm, string>? OnHook;

    /// <summary>
    /// An instance made from template "A" may carry the name "A(Clone)"; the suffix is cut so that
    /// expected lines read the same either way.
    /// </summary>
    private string Tag => SceneObject.Name.Replace("(Clone)", "");

    /// <summary>
    /// The line goes in before the callback, so a callback that throws still leaves its hook in the
    /// journal, and lines caused by the callback come after it.
    /// </summary>
    private void Note(string hook)
    {
        Lines.Add(Tag + " " + hook);
        OnHook?.Invoke(this, hook);
    }

    protected override void OnInit(object? userData) { base.OnInit(userData); Note("init"); }
    protected override void OnRecycle() { base.OnRecycle(); Note("recycle"); }
    protected override void OnOpen(object? userData) { base.OnOpen(userData); Note("open"); }
    protected override void OnClose(bool isShutdown, object? userData) { base.OnClose(isShutdown, userData); Note(isShutdown ? "close shutdown" : "close"); }
    protected override void OnPause() { base.OnPause(); Note("pause"); }
    protected override void OnResume() { base.OnResume(); Note("resume"); }
    protected override void OnCover() { base.OnCover(); Note("cover"); }
    protected override void OnReveal() { base.OnReveal(); Note("reveal"); }
    protected override void OnRefocus(object? userData) { base.OnRefocus(userData); Note("refocus"); }
    /// <summary>
    /// Writes to the list directly instead of through Note, so updates are journaled but do not
    /// reach OnHook.
    /// </summary>
    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds) { base.OnUpdate(elapseSeconds, realElapseSeconds); Lines.Add($"{Tag} update {elapseSeconds:0.###}"); }
    /// <summary>
    /// The group's depth comes first, then the form's place in the group: "depth 3/0" is the lowest
    /// form of the group with depth 3.
    /// </summary>
    protected override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup) { base.OnDepthChanged(uiGroupDepth, depthInUIGroup); Note($"depth {uiGroupDepth}/{depthInUIGroup}"); }
}

/// <summary>Templates by path built from scene documents; calls back at once or when <see cref="Complete"/> is called.</summary>
public sealed class TestLoader : IFormTemplateLoader
{
    private readonly Dictionary<string, SceneTemplate> m_Templates = new();
    /// <summary>
    /// Holds the path and not the template, so the lookup happens when Complete runs; requests are
    /// answered in the order they came in.
    /// </summary>
    private readonly List<(string Path, Action<SceneObject?> Done)> m_Pending = new();

    public bool Deferred { get; set; }
    /// <summary>
    /// Counts requests, not successes: it rises for unknown paths and for deferred loads too.
    /// </summary>
    public int Loads { get; private set; }

    /// <summary>
    /// Builds a scene with a single root object that carries one component of the given type. In
    /// the raw string only doubled braces insert values; single braces are part of the JSON.
    /// </summary>
    public void Add(string path, string rootName, string logicType)
    {
        m_Templates[path] = SceneTemplate.FromDocument(SceneDocument.Parse($$"""
            { "name": "{{rootName}}", "objects": [ { "name": "{{rootName}}", "transform": { "type": "Velmar.Engine.UI.RectLayout" },
              "components": [ { "type": "{{logicType}}" } ] } ] }
            """));
    }

    public void LoadFormTemplate(string assetPath, Action<SceneObject?> loaded)
    {
        // An unknown path is answered with null, which is the failure signal the component has to
        // turn into a failed open.
        Loads++;
        if (Deferred) m_Pending.Add((assetPath, loaded));
        else loaded(m_Templates.TryGetValue(assetPath, out var t) ? t.Root : null);
    }

    public void Complete()
    {
        // The list is copied and emptied before the callbacks run, because a callback may open
        // another form and add to it. Such a request then waits for the next Complete call instead
        // of breaking the loop.
        var all = m_Pending.ToArray();
        m_Pending.Clear();
        foreach (var (path, done) in all) done(m_Templates.TryGetValue(path, out var t) ? t.Root : null);
    }
}

/// <summary>A framework component that is a loader, found by the UI component when none is set.</summary>
public sealed class RegisteredLoader : FrameworkComponent, IFormTemplateLoader
{
    /// <summary>
    /// Does the real work, so a test can add templates here and read from Loads whether this
    /// component was asked.
    /// </summary>
    public TestLoader Inner { get; } = new();
    public void LoadFormTemplate(string assetPath, Action<SceneObject?> loaded) => Inner.LoadFormTemplate(assetPath, loaded);
}

/// <summary>
/// Test classes that name the same xUnit collection do not run in parallel with each other, which
/// the static journal and the static GameEntry access need.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class FormComponentTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom, so log capture is in place before the engine
    /// starts; Dispose takes them down in the reverse order.
    /// </summary>
    private readonly LogCapture m_Log = new();
    private readonly TestEngine m_E = new();
    private readonly FormComponent m_UI;
    private readonly TestLoader m_Loader = new();

    public FormComponentTests()
    {
        JournalForm.Lines.Clear();
        JournalForm.OnHook = null;
        var entry = new SceneObject("GameEntry");
        m_UI = entry.AddComponent<FormComponent>();
        m_UI.TemplateLoader = m_Loader;
        foreach (var name in new[] { "A", "B", "C" }) m_Loader.Add(name, name, typeof(JournalForm).FullName!);
        // A template that loads but has an image where the form logic should be, for the case
        // where opening must fail after a successful load.
        m_Loader.Add("Plain", "Plain", typeof(UiImage).FullName!);
        m_UI.AddGroup("Normal", 1);
        m_UI.AddGroup("Popup", 3);
    }

    public void Dispose()
    {
        // Dropped first so that hooks fired while the engine is torn down no longer run code of
        // the finished test.
        JournalForm.OnHook = null;
        m_E.Dispose();
        m_Log.Dispose();
    }

    /// <summary>
    /// Works only while the loader is not deferred: the form is then open before OpenForm returns
    /// and GetForm finds it by id. With a pending load it would throw.
    /// </summary>
    private FormInstance Open(string path, string group = "Normal", bool pause = false)
    {
        int id = m_UI.OpenForm(path, group, pause);
        return m_UI.GetForm(id) ?? throw new Xunit.Sdk.XunitException($"form {path} did not open");
    }

    /// <summary>
    /// Returns a copy and empties the journal, so two calls in a row split the lines into what
    /// happened before and after a step.
    /// </summary>
    private List<string> Take()
    {
        var l = JournalForm.Lines.ToList();
        JournalForm.Lines.Clear();
        return l;
    }

    [Fact]
    public void Groups_sit_at_one_hundred_times_their_depth_under_one_root_canvas_with_raycasters()
    {
        Assert.Same(m_UI, GameEntry.UI);
        // A second group of the same name is refused and its depth 7 is not applied: the order
        // below is still 1 * 100 = 100.
        Assert.False(m_UI.AddGroup("Normal", 7));
        var normal = m_UI.GetGroup("Normal")!;
        Assert.Equal(100, normal.Root.GetComponent<UiCanvas>()!.SortingOrder);
        Assert.True(normal.Root.GetComponent<UiCanvas>()!.OverrideSorting);
        Assert.Equal(300, m_UI.GetGroup("Popup")!.Root.GetComponent<UiCanvas>()!.SortingOrder);
        Assert.Same(m_UI.InstanceRoot.Transform, normal.Root.Transform.Parent);
        Assert.NotNull(m_UI.InstanceRoot.GetComponent<UiRaycaster>());
        Assert.NotNull(normal.Root.GetComponent<UiRaycaster>());

        var a = Open("A");
        Take();
        // A new depth moves the canvas to 2 * 100 = 200 and also tells the open forms, whose place
        // within the group stays 0.
        normal.Depth = 2;
        Assert.Equal(200, normal.Root.GetComponent<UiCanvas>()!.SortingOrder);
        Assert.Equal(["A depth 2/0"], Take());
        Assert.Same(normal.Root.Transform, a.Transform.Parent);
    }

    /// <summary>
    /// A row holds the steps and the lines of the last step alone. Places count from the bottom:
    /// after A, B and C the places are 0, 1 and 2, so closing B moves C to 1, while A keeps 0,
    /// stays covered and writes nothing. A refresh goes from the top form down, and a closed form
    /// is recycled after it.
    /// </summary>
    public static TheoryData<string, string[]> Scenarios => new()
    {
        { "open A", ["A init", "A open", "A depth 1/0"] },
        { "open A; open B", ["B init", "B open", "B depth 1/1", "A cover"] },
        { "open A; open B pause", ["B init", "B open", "B depth 1/1", "A cover", "A pause"] },
        { "open A; open B pause; close B", ["B close", "A resume", "A reveal", "B recycle"] },
        { "open A; open B; close A", ["A close", "B depth 1/0", "A recycle"] },
        { "open A; open B; open C; close B", ["B close", "C depth 1/1", "B recycle"] },
        { "open A; open B pause; open C; close C", ["C close", "B reveal", "C recycle"] },
        { "open A; open B; refocus A", ["A refocus", "A depth 1/1", "A reveal", "B depth 1/0", "B cover"] },
        { "open A; open B popup", ["B init", "B open", "B depth 3/0"] },   // another group: A is not covered
    };

    /// <summary>
    /// Plays the steps in turn; the second word names the template, and "popup" or "pause" may
    /// follow an open.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Every_open_and_close_refreshes_pause_cover_reveal_and_depth_of_the_group_in_hook_order(string steps, string[] last)
    {
        // Remembers the opened forms by template name so that later steps can close or refocus
        // them.
        var forms = new Dictionary<string, FormInstance>();
        var parts = steps.Split("; ");
        for (int i = 0; i < parts.Length; i++)
        {
            // Emptied right before the last step, so the lines of the steps that set up the
            // situation are not compared.
            if (i == parts.Length - 1) Take();
            var w = parts[i].Split(' ');
            switch (w[0])
            {
                case "open":
                    forms[w[1]] = Open(w[1], w.Contains("popup") ? "Popup" : "Normal", pause: w.Contains("pause"));
                    break;
                case "close": m_UI.CloseForm(forms[w[1]]); break;
                case "refocus": m_UI.RefocusForm(forms[w[1]]); break;
            }
        }
        Assert.Equal(last, Take());
    }

    [Fact]
    public void A_form_is_active_while_open_and_not_paused_and_is_destroyed_after_its_close()
    {
        var a = Open("A");
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.True(a.Logic.Visible && a.Logic.Available);
        var b = Open("B", pause: true);
        Assert.False(a.SceneObject.ActiveSelf);
        // The pause flag of B acts on the form beneath it, not on B itself.
        Assert.True(a.Paused && a.Covered);
        m_UI.CloseForm(b);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.False(b.Logic.Available);
        Assert.False(m_UI.HasForm(b));
        // Closing takes the form out of the group and deactivates it at once, but a frame has to
        // pass before its object is gone.
        m_E.Frames(1);
        Assert.True(b == null);                                  // gone: the framework form object compares equal to null
        Assert.Equal([a], m_UI.GetGroup("Normal")!.Forms);
    }

    [Fact]
    public void A_close_asked_for_inside_a_hook_of_the_refresh_is_carried_out_when_the_refresh_has_ended()
    {
        var a = Open("A");
        // Closes A from its own cover hook, in the middle of the refresh that B's opening started.
        JournalForm.OnHook = (f, hook) =>
        {
            if (f.Form == a && hook == "cover") m_UI.CloseForm(a);
        };
        Take();
        var b = Open("B");
        // B's open and the whole refresh first, then A's close and the refresh it brings
        Assert.Equal(["B init", "B open", "B depth 1/1", "A cover", "A close", "B depth 1/0", "A recycle"], Take());
        Assert.Equal([b], m_UI.GetGroup("Normal")!.Forms);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_group_stays_consistent()
    {
        // Throws from two places: the open hook of a form being added and the cover hook of a form
        // during a refresh. The init, depth and reveal hooks pass.
        JournalForm.OnHook = (f, hook) => { if (hook is "open" or "cover") throw new InvalidOperationException("hook " + hook); };
        var a = Open("A");
        var b = Open("B");
        // Hook exceptions are looked for in the engine log, whereas the component's own error
        // lines are read from the captured framework log.
        Assert.Contains(m_E.Logs, l => l.Kind == LogKind.Exception && l.Message.Contains("hook open"));
        Assert.Contains(m_E.Logs, l => l.Kind == LogKind.Exception && l.Message.Contains("hook cover"));
        // Forms lists the top form first, and both forms are members although their open hooks
        // threw.
        Assert.Equal([b, a], m_UI.GetGroup("Normal")!.Forms);
        Assert.True(a.Covered);
        m_UI.CloseForm(b);
        Assert.Equal([a], m_UI.GetGroup("Normal")!.Forms);
        Assert.False(a.Covered);
    }

    [Fact]
    public void Closing_a_form_that_is_not_open_is_a_logged_error_never_a_throw()
    {
        var a = Open("A");
        m_UI.CloseForm(a);
        // The form is closed but its object still exists here, as no frame has run; the call after
        // the frame covers the destroyed case.
        m_UI.CloseForm(a);
        m_UI.CloseForm((FormInstance?)null);
        m_UI.CloseForm(12345);
        m_E.Frames(1);
        m_UI.CloseForm(a);                                        // destroyed by now
        // Four of the five closes fail: the repeated one, null, the unknown id and the destroyed
        // form.
        Assert.Equal(4, m_Log.Errors.Count);
        Assert.All(m_Log.Errors, e => Assert.StartsWith("Can not", e));
        Assert.Equal(1, JournalForm.Lines.Count(l => l == "A close"));
    }

    [Fact]
    public void A_loading_form_can_be_cancelled_and_a_missing_or_logic_less_template_fails_with_an_error()
    {
        // Holds the loads back, so the ids are known while the forms are still loading and one can
        // be cancelled.
        m_Loader.Deferred = true;
        int a = m_UI.OpenForm("A", "Normal");
        int missing = m_UI.OpenForm("Nowhere", "Normal");
        int plain = m_UI.OpenForm("Plain", "Normal");
        var failures = new List<(int, string)>();
        m_UI.FormOpenFailed += (id, path, _) => failures.Add((id, path));
        Assert.True(m_UI.IsLoadingForm(a));
        // Cancels the load. The loader still calls back for A in Complete, but no form is made, no
        // failure is raised and no error is logged for it.
        m_UI.CloseForm(a);
        Assert.False(m_UI.IsLoadingForm(a));
        m_Loader.Complete();
        Assert.Empty(JournalForm.Lines);
        Assert.Equal(0, m_UI.GetGroup("Normal")!.FormCount);
        Assert.Equal([(missing, "Nowhere"), (plain, "Plain")], failures);
        Assert.Equal(2, m_Log.Errors.Count);
        // An unknown group or an empty path throws straight from OpenForm instead of going through
        // FormOpenFailed.
        Assert.Throws<FrameworkException>(() => m_UI.OpenForm("A", "NoSuchGroup"));
        Assert.Throws<FrameworkException>(() => m_UI.OpenForm("", "Normal"));
    }

    [Fact]
    public void A_load_that_completes_inside_a_hook_opens_after_the_running_operation()
    {
        // The loader answers at once, so B's load completes while A's open hook is still running.
        // The name check keeps B's own open hook from opening yet another B.
        JournalForm.OnHook = (f, hook) => { if (hook == "open" && f.SceneObject.Name.StartsWith("A", StringComparison.Ordinal)) m_UI.OpenForm("B", "Normal"); };
        Open("A");
        // B starts only after "A depth 1/0", when the opening of A including its refresh has
        // ended.
        Assert.Equal(["A init", "A open", "A depth 1/0", "B init", "B open", "B depth 1/1", "A cover"], Take());
    }

    [Fact]
    public void Open_forms_are_updated_every_frame_with_the_frame_times()
    {
        Open("A");
        Open("B", "Popup");
        Take();
        m_E.Frames(2, 0.25);
        // Within a frame the form in the group of depth 1 comes before the one in the group of
        // depth 3.
        Assert.Equal(["A update 0.25", "B update 0.25", "A update 0.25", "B update 0.25"], Take());
    }

    [Fact]
    public void Without_a_set_loader_the_registered_framework_component_that_is_one_loads_the_templates()
    {
        var other = new SceneObject("Loaders").AddComponent<RegisteredLoader>();
        other.Inner.Add("A", "A", typeof(JournalForm).FullName!);
        // With no loader set, the component has to look for one itself. The unset loader also
        // knows "A", so its count of 0 shows it was not asked.
        m_UI.TemplateLoader = null;
        Open("A");
        Assert.Equal(1, other.Inner.Loads);
        Assert.Equal(0, m_Loader.Loads);
    }

    [Fact]
    public void Destroying_the_component_closes_every_form_as_a_shutdown()
    {
        Open("A");
        Open("B", pause: true);
        Take();
        EngineObject.DestroyImmediate(m_UI.SceneObject);
        // The top form goes first, and a form is closed and recycled before the next one. A gets
        // no resume or reveal in between, although the form that paused it has gone.
        Assert.Equal(["B close shutdown", "B recycle", "A close shutdown", "A recycle"], Take());
    }
}
