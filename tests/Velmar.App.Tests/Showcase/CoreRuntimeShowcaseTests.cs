/*
 * Clicks through the showcase menu and the Core runtime screen, checking the scene's objects and
 * the pixels drawn for them. Each step waits for the effect of the click before it, so the row
 * count grows from 1 to 3 one copy at a time. The logged error is checked twice: in the status
 * label during the run, and in the log file in the data folder afterwards.
 */
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Testing;
using Xunit.Abstractions;

namespace Velmar.App.Tests.Showcase;

/// <summary>The showcase menu and its "Core runtime" screen in the whole app, clicked through in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class CoreRuntimeShowcaseTests(ITestOutputHelper output)
{
    /// <summary>
    /// Gives an empty list while there is no "Rows" object, so a step can poll it before the screen
    /// is built.
    /// </summary>
    private static List<string> RowTexts() =>
        SceneObject.Find("Rows")?.Transform.Children.Select(r => r.Find("Text")!.SceneObject.GetComponent<UiLabel>()!.Text).ToList() ?? [];

    [WindowFact]
    public void The_menu_opens_the_core_runtime_screen_whose_buttons_copy_a_row_and_log_an_error()
    {
        using var w = new LaunchWorld();
        new ShowcaseScript(output)
            .Then("menu shown over the launcher's logo", f =>
            {
                // Until the menu's button can be clicked the step is not done, and a shot taken
                // now could still show the bare launcher.
                if (Person.Clickable("Open Core runtime") is null) return false;
                var shot = f.Shot("menu");
                // the launcher's accent line lies under the menu's card: none of its blue shows
                var (x0, y0, x1, y1) = ShowcaseFrame.WindowBox(SceneObject.Find("LogoAccent")!);
                // Covers each pixel that the box touches: edges at 10.4 and 12.2 give rows 10, 11
                // and 12. A single pixel with blue of 120 or more fails the test.
                for (int y = (int)y0; y < y1; y++)
                    for (int x = (int)x0; x < x1; x++)
                        Assert.True(Pixels.At(shot, x, y).B < 120, $"the logo's accent line shows at ({x}, {y}): {Pixels.At(shot, x, y)}");
                return true;
            })
            .Open("Core runtime")
            .Click("Copy row").Then("a copy below the live row", _ => RowTexts().Count == 2)
            .Click("Copy row").Then("a second copy", _ => RowTexts().Count == 3)
            .Click("Log an error").Then("the error counted", _ => ShowcaseNames.Text("Status").Contains("errors logged: 1", StringComparison.Ordinal))
            .Then("the rows and the status seen", f =>
            {
                // The order matters as well: the live row stays first and the copies follow,
                // numbered as they were made.
                Assert.Equal(["Row 1 (live)", "Row 2 (copy)", "Row 3 (copy)"], RowTexts());
                var shot = f.Shot("core-runtime");
                // Counted row by row, so that one blank copy cannot hide behind the text of the
                // others.
                foreach (var row in SceneObject.Find("Rows")!.Transform.Children)
                    Assert.True(ShowcaseFrame.TextPixels(shot, row.Find("Text")!.SceneObject) > 50, $"no text drawn on {row.SceneObject.Name}");
                Assert.True(ShowcaseFrame.TextPixels(shot, SceneObject.Find("Status")!) > 200, "no status text drawn");
                return true;
            })
            .Back()
            .Run(w);

        string log = File.ReadAllText(Path.Combine(w.DataDir, "outLog.txt"));
        Assert.Contains("[Showcase] sample error 1 for the error log", log);
    }
}
