using System.Numerics;
using Velmar.Engine.Scenes;
using Velmar.Engine.UI;
using Velmar.Testing;

namespace Velmar.Engine.Raylib.Tests;

/// <summary>Real X pointer events (through the X test extension) against the window, between two frames.</summary>
[Collection(WindowCollection.Name)]
public sealed class QuickTapTests
{
    /// <summary>
    /// At 540x960 the 1080x1920 reference gives a scale of 0.5 on both axes, so the button covers
    /// 200x75 window pixels.
    /// </summary>
    private const string Scene = """
    { "name": "Tap",
      "objects": [
        { "name": "Canvas", "transform": { "type": "Velmar.Engine.UI.RectLayout" },
          "components": [
            { "type": "Velmar.Engine.UI.UiCanvas", "fields": { "SortingOrder": 0 } },
            { "type": "Velmar.Engine.UI.UiScaler", "fields": { "ReferenceResolution": [1080, 1920], "Match": "Fit" } },
            { "type": "Velmar.Engine.UI.UiRaycaster" } ],
          "children": [
            { "name": "Button", "transform": { "type": "Velmar.Engine.UI.RectLayout", "AnchoredPosition": [0, -300], "SizeDelta": [400, 150] },
              "components": [ { "type": "Velmar.Engine.UI.UiImage", "fields": { "Color": "#C03030FF" } },
                              { "type": "Velmar.Engine.UI.UiButton" } ] } ] } ] }
    """;

    /// <summary>Polls the window until <paramref name="more"/> more pointer events are queued than before (X delivers in microseconds).</summary>
    private static void PollUntil(RaylibWindow window, int before, int more)
    {
        var bound = System.Diagnostics.Stopwatch.StartNew();
        while (PointerInput.PendingCount < before + more && bound.Elapsed < TimeSpan.FromSeconds(10)) window.PollInput();
        Assert.True(PointerInput.PendingCount == before + more, $"the window queued {PointerInput.PendingCount - before} pointer events, not {more}");
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_and_release_between_two_frames_clicks_the_button(bool insideOnePoll)
    {
        using var e = new TestEngine();
        var window = new RaylibWindow("tap test", 540, 960);
        e.Runtime.Backend = window;
        e.Runtime.LoadScene(SceneDocument.Parse(Scene));
        int clicks = 0;
        SceneObject.FindFirst<UiButton>()!.Clicked.AddListener(() => clicks++);
        e.Frames(1);
        using var x = new XDisplay();
        try
        {
            Assert.True(window.SeesEveryButtonEvent, "the window sees only the polled button state");
            // the button: 400x150 units at y -300, scale 0.5 -> centred at window (270, 630)
            Vector2 at = Raylib_cs.Raylib.GetWindowPosition() + new Vector2(270, 630);
            x.MovePointer((int)at.X, (int)at.Y);
            var target = new Vector2(270, 630);
            for (int i = 0; i < 100_000 && Vector2.Distance(PointerInput.Position, target) > 1; i++)
            {
                window.PollInput();
                if (PointerInput.PendingCount > 0) e.Frames(1);
            }
            Assert.True(Vector2.Distance(PointerInput.Position, target) <= 1, $"the pointer is at {PointerInput.Position}");

            // press and release while the engine waits for the next frame: no frame runs between them
            int before = PointerInput.PendingCount;
            x.LeftButton(press: true);
            if (!insideOnePoll) PollUntil(window, before, 1);
            x.LeftButton(press: false); // both are on their way to the window before it polls again
            PollUntil(window, before, 2);
            Assert.Equal(0, clicks);
            e.Frames(1);
            Assert.Equal(1, clicks);
        }
        finally { window.Dispose(); }
    }
}
