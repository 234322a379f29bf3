using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.UI;

/// <summary>A game form for the tests: counts its closes.</summary>
public class TestForm : UGuiForm
{
    public int Closes;

    protected override void OnClose(bool isShutdown, object? userData)
    {
        Closes++;
        base.OnClose(isShutdown, userData);
    }
}

/// <summary>A game form with a disabled hook of its own, as game forms have: it overrides the base's and calls it.</summary>
public sealed class FormWithDisabledHook : TestForm
{
    public int OwnDisabled;

    protected override void WhenDisabled()
    {
        OwnDisabled++;
        base.WhenDisabled();
    }
}

/// <summary>
/// The framework's UI component with groups "Normal" (depth 1) and "Top" (depth 2) and templates made from scene
/// text; frames run on the manual clock at 1/60 s.
/// </summary>
public sealed class FormFixture : IFormTemplateLoader, IDisposable
{
    private readonly Dictionary<string, SceneTemplate> m_Templates = new();
    /// <summary>
    /// Field initializers run before the constructor body, so errors logged during setup are
    /// captured too.
    /// </summary>
    private readonly LogCapture m_Log = new();

    public FormFixture()
    {
        // The scene text names its component types, TestForm among them, so they are registered
        // before any template is built.
        ViewFixture.RegisterTypes();
        TypeResolver.Register(typeof(FormFixture).Assembly);
        Engine = new TestEngine();
        UI = new SceneObject("GameEntry").AddComponent<FormComponent>();
        UI.TemplateLoader = this;
        UI.AddGroup("Normal", 1);
        UI.AddGroup("Top", 2);
    }

    public TestEngine Engine { get; }
    public FormComponent UI { get; }
    public List<string> FrameworkErrors => m_Log.Errors;

    /// <summary>
    /// A form template whose root canvas is authored at <paramref name="order"/>, with a nested canvas at
    /// <paramref name="nested"/>, its logic a <see cref="TestForm"/> or the given subclass.
    /// </summary>
    public void Add(string path, int order = 0, int? nested = null, bool image = false, Type? form = null)
    {
        string child = nested is { } n ? $$"""
            , "children": [ { "name": "Nested", "active": false, "transform": { "type": "Velmar.Engine.UI.RectLayout" },
                "components": [ { "type": "Velmar.Engine.UI.UiCanvas", "fields": { "OverrideSorting": true, "SortingOrder": {{n}} } } ] } ]
            """ : "";
        string img = image ? """{ "type": "Velmar.Engine.UI.UiImage", "fields": { "Color": "#FFFFFFFF" } },""" : "";
        m_Templates[path] = SceneTemplate.FromDocument(SceneDocument.Parse($$"""
            { "name": "{{path}}", "objects": [ { "name": "{{path}}", "transform": { "type": "Velmar.Engine.UI.RectLayout", "SizeDelta": [300, 200], "AnchoredPosition": [5, 6] },
              "components": [ {{img}} { "type": "Velmar.Engine.UI.UiCanvas", "fields": { "SortingOrder": {{order}} } },
                              { "type": "{{(form ?? typeof(TestForm)).FullName}}" } ]{{child}} } ] }
            """));
    }

    public TestForm Open(string path, string group = "Normal", bool pause = false)
    {
        // An unknown path gets a plain template with order 0; call Add first for another order, a
        // nested canvas or an image.
        if (!m_Templates.ContainsKey(path)) Add(path);
        int id = UI.OpenForm(path, group, pause);
        return (TestForm)UI.GetForm(id)!.Logic;
    }

    /// <summary>
    /// Passes null for an unknown path, and otherwise the template's own root object.
    /// </summary>
    public void LoadFormTemplate(string assetPath, Action<SceneObject?> loaded) =>
        loaded(m_Templates.TryGetValue(assetPath, out var t) ? t.Root : null);

    public void Frames(int n = 1) => Engine.Frames(n, 1.0 / 60);

    public void Dispose()
    {
        // The engine goes first, so that what it logs while shutting down is still captured.
        Engine.Dispose();
        m_Log.Dispose();
    }
}
