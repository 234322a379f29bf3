/*
 * Drives the showcase's Core runtime screen in a headless engine, with the screen's code loaded
 * from module bytes and reached by reflection. The test opens the menu, then presses buttons
 * through Click, which advances one frame each time, and reads the outcome from the scene by
 * object name. Scene, registry and error list are shared by all steps, so each assertion depends
 * on the clicks before it.
 */
using System.Numerics;
using System.Reflection;
using Velmar.Client.Tests.Base.Procedure;
using Velmar.Engine;
using Velmar.Engine.CodeModules;
using Velmar.Engine.UI;
using Velmar.Testing;

namespace Velmar.Client.Tests.Showcase;

[Collection(RuntimeCollection.Name)]
public class CoreRuntimeScreenTests
{
    /// <summary>
    /// A missing or unclickable name fails here with that name, and the frame afterwards lets the
    /// click take effect before the caller looks.
    /// </summary>
    private static void Click(TestEngine e, string objectName)
    {
        Person.Click(Person.Clickable(objectName) ?? throw new Xunit.Sdk.XunitException($"nothing named '{objectName}' to click"));
        e.Frames(1);
    }

    /// <summary>
    /// Reads the labels afresh on each call, in child order, so a result reflects the clicks made
    /// so far.
    /// </summary>
    private static IEnumerable<string> RowTexts() =>
        SceneObject.Find("Rows")!.Transform.Children.Select(r => r.Find("Text")!.SceneObject.GetComponent<UiLabel>()!.Text);

    [Fact]
    public void The_screen_copies_its_live_row_and_each_copy_renumbers_only_itself()
    {
        using var e = new TestEngine();
        var loader = new CodeModuleLoader("core-runtime-screen");
        foreach (var name in new[] { "Velmar.Protobuf", "Game.Data", "Game.Hotfix" }) loader.Load(SampleModules.Bytes(name));
        var hotfix = loader.FindLoadedModule("Game.Hotfix")!;
        var menuType = hotfix.GetType("Velmar.Showcase.ShowcaseMenu", throwOnError: true)!;
        var screens = hotfix.GetType("Velmar.Showcase.ShowcaseScreens", throwOnError: true)!.GetProperty("All")!.GetValue(null);
        menuType.GetMethod("Create", BindingFlags.Public | BindingFlags.Static)!.Invoke(null, [screens]);
        e.Frames(1);
        Click(e, "Open Core runtime");
        Assert.Equal(["Row 1 (live)"], RowTexts());

        Click(e, "Copy row");
        Click(e, "Copy row");
        Assert.Equal(["Row 1 (live)", "Row 2 (copy)", "Row 3 (copy)"], RowTexts());
        var rows = SceneObject.Find("Rows")!.Transform.Children.Select(r => (RectLayout)r).ToList();
        // Y must fall from row to row, so a copy left on top of its source fails.
        Assert.True(rows[0].AnchoredPosition.Y > rows[1].AnchoredPosition.Y && rows[1].AnchoredPosition.Y > rows[2].AnchoredPosition.Y);
        Assert.Equal(new Vector2(860, 100), rows[2].SizeDelta);

        Click(e, "Log an error");
        Assert.Contains("[Showcase] sample error 1 for the error log", e.Errors);
        var status = SceneObject.Find("Status")!.GetComponent<UiLabel>()!.Text;
        Assert.Contains("Registry: 'showcase-row' is Row", status);
        Assert.Contains("Rows: 3 · errors logged: 1", status);
        // Contains above tolerates other entries; this one proves that no earlier step logged an
        // error.
        Assert.Single(e.Errors);

        Click(e, "Back");
        Assert.Null(GameObjectManager.Instance.GetRegisterGameObject("showcase-row"));
    }
}
