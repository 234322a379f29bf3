/*
 * Supplies the view tests with an engine, a scene and access to private fields. Scene joins JSON
 * templates for the progress view and the dialog, Load parses the result into a TestEngine made by
 * Engine, and Field then reads the references the scene has set. Inside the JSON a "$ref" is
 * matched with an "id", so both must be changed together. Two separate helpers follow: one
 * switches the culture for a test, the other counts calls to a host activity.
 */
using System.Globalization;
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.UI;

/// <summary>
/// The launcher views in a small scene: a canvas "UIInstanceRoot" with the progress view and the dialog wired as in
/// the launcher scene; resources from the repository's samples (the splash template). Frames run on the manual clock.
/// </summary>
internal static class ViewFixture
{
    /// <summary>
    /// Computed once by the static initializer, so a missing root shows up as a
    /// TypeInitializationException in whichever test needs the fixture first.
    /// </summary>
    public static string RepoRoot { get; } = FindRoot();

    public static string ResourceDir => Path.Combine(RepoRoot, "samples", "Resources");

    public static string LauncherScenePath => Path.Combine(RepoRoot, "samples", "Scenes", "Launcher.scene.json");

    public static void RegisterTypes()
    {
        // Scenes name components by full type name, such as "Velmar.UpdateVersionForm", so the
        // assemblies holding them must be registered before a scene is loaded. Engine does this on
        // every call.
        TypeResolver.Register(typeof(UpdateResourceForm).Assembly);
        TypeResolver.Register(typeof(GameEntry).Assembly);
    }

    /// <summary>
    /// Directories passed in replace the sample folder and do not extend it. The default opener
    /// reports success without opening anything, and the fixed random seed keeps runs repeatable.
    /// </summary>
    public static TestEngine Engine(SystemLanguage language = SystemLanguage.English, Func<string, bool>? urlOpener = null,
        IReadOnlyList<string>? resourceDirs = null)
    {
        RegisterTypes();
        return new TestEngine((dir, clock) => new EngineOptions
        {
            DataDir = dir, Clock = clock, RandomSeed = 3, Language = language,
            ResourceDirs = resourceDirs ?? [ResourceDir], UrlOpener = urlOpener ?? (_ => true),
        });
    }

    /// <summary>
    /// Both arguments enter the JSON unescaped, so they must not contain quotes or backslashes.
    /// With the $$ prefix only double braces are filled in; single braces stay part of the JSON.
    /// </summary>
    public static string Label(string id, string text = "") =>
        $$"""{ "type": "Velmar.Engine.UI.UiLabel", "id": "{{id}}", "fields": { "Text": "{{text}}", "FontSize": 36, "WordWrap": true, "AutoSize": true } }""";

    /// <summary>
    /// The size is JSON text, not a number pair, and must be a complete array such as "[600, 60]".
    /// </summary>
    public static string Rect(string size = "[600, 60]") => $$"""{ "type": "Velmar.Engine.UI.RectLayout", "SizeDelta": {{size}} }""";

    /// <summary>The progress view (optional), the dialog (optional, held active or inactive) and the UI root.</summary>
    public static string Scene(bool progressView = true, bool dialog = true, bool dialogActive = true) => $$"""
    { "name": "Views", "objects": [
      { "name": "UIInstanceRoot", "transform": { "type": "Velmar.Engine.UI.RectLayout" },
        "components": [ { "type": "Velmar.Engine.UI.UiCanvas" } ],
        "children": [
          {{(progressView ? ProgressView : "")}}{{(progressView && dialog ? "," : "")}}
          {{(dialog ? Dialog(dialogActive) : "")}} ] } ] }
    """;

    /// <summary>
    /// Ends without a comma, because Scene writes one only when the dialog follows. The "fill" id
    /// sits on an object, while "desc", "percent" and "slider" sit on components.
    /// </summary>
    private const string ProgressView = """
          { "name": "UpdateResourceForm", "transform": { "type": "Velmar.Engine.UI.RectLayout" },
            "components": [ { "type": "Velmar.UpdateResourceForm", "fields": {
                "m_DescriptionText": { "$ref": "desc" }, "m_ProgressText": { "$ref": "percent" }, "m_ProgressSlider": { "$ref": "slider" } } } ],
            "children": [
              { "name": "Description", "transform": { "type": "Velmar.Engine.UI.RectLayout", "SizeDelta": [900, 60] },
                "components": [ { "type": "Velmar.Engine.UI.UiLabel", "id": "desc", "fields": { "WordWrap": true, "AutoSize": true } } ] },
              { "name": "Percent", "transform": { "type": "Velmar.Engine.UI.RectLayout" },
                "components": [ { "type": "Velmar.Engine.UI.UiLabel", "id": "percent", "fields": { "HorizontalAlign": "Left", "VerticalAlign": "Top" } } ] },
              { "name": "Bar", "transform": { "type": "Velmar.Engine.UI.RectLayout", "SizeDelta": [800, 20] },
                "components": [ { "type": "Velmar.Engine.UI.UiSlider", "id": "slider", "fields": { "m_FillRect": { "$ref": "fill" } } } ],
                "children": [ { "name": "Fill", "id": "fill", "transform": { "type": "Velmar.Engine.UI.RectLayout" },
                                "components": [ { "type": "Velmar.Engine.UI.UiImage" } ] } ] } ] }
    """;

    /// <summary>
    /// The ids curRoot and newRoot mark objects, which tests read as SceneObject; the others mark
    /// labels and buttons. The flag is spelled out as "true" or "false" because a C# bool would
    /// print "True", which is not JSON. Tests compare the title, description and button texts
    /// literally, so a change here must be repeated there.
    /// </summary>
    private static string Dialog(bool active) => $$"""
          { "name": "UpdateVersionForm", "active": {{(active ? "true" : "false")}}, "transform": { "type": "Velmar.Engine.UI.RectLayout" },
            "components": [ { "type": "Velmar.UpdateVersionForm", "fields": {
                "_curVersionText": { "$ref": "cur" }, "_newVersionText": { "$ref": "new" }, "_cancelBtn": { "$ref": "cancel" },
                "_updateBtn": { "$ref": "update" }, "_titleText": { "$ref": "title" }, "_descriptionText": { "$ref": "description" },
                "_cancelText": { "$ref": "cancelText" }, "_updateText": { "$ref": "updateText" },
                "_currentVersionRoot": { "$ref": "curRoot" }, "_newVersionRoot": { "$ref": "newRoot" } } } ],
            "children": [
              { "name": "Title", "transform": {{Rect()}}, "components": [ {{Label("title", "New version available")}} ] },
              { "name": "Description", "transform": {{Rect()}}, "components": [ {{Label("description", "Please update the game.")}} ] },
              { "name": "CurrentVersion", "id": "curRoot", "transform": {{Rect()}}, "children": [
                  { "name": "Value", "transform": {{Rect()}}, "components": [ {{Label("cur")}} ] } ] },
              { "name": "NewVersion", "id": "newRoot", "transform": {{Rect()}}, "children": [
                  { "name": "Value", "transform": {{Rect()}}, "components": [ {{Label("new")}} ] } ] },
              { "name": "Cancel", "transform": {{Rect()}},
                "components": [ { "type": "Velmar.Engine.UI.UiImage" }, { "type": "Velmar.Engine.UI.UiButton", "id": "cancel" } ],
                "children": [ { "name": "Label", "transform": {{Rect()}}, "components": [ {{Label("cancelText", "Cancel")}} ] } ] },
              { "name": "Update", "transform": {{Rect()}},
                "components": [ { "type": "Velmar.Engine.UI.UiImage" }, { "type": "Velmar.Engine.UI.UiButton", "id": "update" } ],
                "children": [ { "name": "Label", "transform": {{Rect()}}, "components": [ {{Label("updateText", "Update")}} ] } ] } ] }
    """;

    public static void Load(TestEngine e, string scene) => e.Runtime.LoadScene(SceneDocument.Parse(scene));

    /// <summary>Reads a private field of a view (the scene-set references).</summary>
    public static T Field<T>(object o, string name) =>
        (T)o.GetType().GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(o)!;

    private static string FindRoot()
    {
        // Climbs from the test output folder to its parents until one contains the solution file;
        // Parent is null above the drive root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmar.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (Velmar.slnx) was not found.");
    }
}

/// <summary>Sets the current culture for one test and restores it.</summary>
internal sealed class CultureScope : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture from before
    /// the switch.
    /// </summary>
    private readonly CultureInfo m_Previous = CultureInfo.CurrentCulture;

    /// <summary>
    /// CurrentCulture belongs to the current thread or async flow, so tests running in parallel
    /// keep their own.
    /// </summary>
    public CultureScope(string name) => CultureInfo.CurrentCulture = name.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = m_Previous;
}

/// <summary>A host activity that counts the overlay removals (registered under the host activity class name).</summary>
public sealed class CountingHostActivity
{
    /// <summary>
    /// Both fields are static and nothing here resets them, so a test has to set them before
    /// relying on them.
    /// </summary>
    public static int HideCalls;
    public static bool Fail;

    public static void HideStartupOverlay()
    {
        // Counted before the possible throw, so a failing call is included in the total.
        HideCalls++;
        if (Fail) throw new InvalidOperationException("overlay call failed");
    }
}
