/*
 * Checks how the core runtime screen copies rows, logs errors and registers an object by name. The
 * test opens the screen from the showcase menu, presses its buttons and reads the results back
 * from the scene, the engine's error list and the object registry. Its steps build on each other,
 * so the later counts depend on the earlier clicks.
 */
using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Showcase;
using Velmar.Testing;

namespace Game.Hotfix.Tests.Showcase;

[Collection(RuntimeCollection.Name)]
public class CoreRuntimeScreenTests
{
    private static void Click(TestEngine e, string objectName)
    {
        Person.Click(objectName);
        e.Frames(1);
    }

    /// <summary>
    /// Yields the texts in child order, so comparing them checks the order of the rows too.
    /// </summary>
    private static IEnumerable<string> RowTexts() =>
        SceneObject.Find("Rows")!.Transform.Children.Select(r => r.Find("Text")!.SceneObject.GetComponent<UiLabel>()!.Text);

    [Fact]
    public void The_screen_copies_its_live_row_and_each_copy_renumbers_only_itself()
    {
        using var e = new TestEngine();
        ShowcaseMenu.Create(ShowcaseScreens.All);
        e.Frames(1);
        Click(e, "Open Core runtime");
        Assert.Equal(["Row 1 (live)"], RowTexts());

        Click(e, "Copy row");
        Click(e, "Copy row");
        Assert.Equal(["Row 1 (live)", "Row 2 (copy)", "Row 3 (copy)"], RowTexts());
        var rows = SceneObject.Find("Rows")!.Transform.Children.Select(r => (RectLayout)r).ToList();
        // Y falls from row to row, so copies stack downwards instead of covering the live row.
        Assert.True(rows[0].AnchoredPosition.Y > rows[1].AnchoredPosition.Y && rows[1].AnchoredPosition.Y > rows[2].AnchoredPosition.Y);
        Assert.Equal(new Vector2(860, 100), rows[2].SizeDelta);

        Click(e, "Log an error");
        Assert.Contains("[Showcase] sample error 1 for the error log", e.Errors);
        var status = SceneObject.Find("Status")!.GetComponent<UiLabel>()!.Text;
        Assert.Contains("Registry: 'showcase-row' is Row", status);
        // Three rows are the live one plus two copies.
        Assert.Contains("Rows: 3 · errors logged: 1", status);
        Assert.Single(e.Errors);

        Click(e, "Back");
        // Leaving the screen must also clear its registry entry.
        Assert.Null(Velmar.GameObjectManager.Instance.GetRegisterGameObject("showcase-row"));
    }
}
