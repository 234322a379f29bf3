using System.Numerics;
using System.Runtime.InteropServices;
using Velmar.Engine.Scenes;
using Velmar.Engine.UI;
using Velmar.Testing;

namespace Velmar.Engine.Raylib.Tests;

/// <summary>Real X pointer events (through the X test extension) against the window, between two frames.</summary>
[Collection(WindowCollection.Name)]
public sealed class QuickTapTests
{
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

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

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
        IntPtr x = XOpenDisplay(IntPtr.Zero);
        Assert.True(x != IntPtr.Zero, "cannot open the X display");
        try
        {
            Assert.True(window.SeesEveryButtonEvent, "the window sees only the polled button state");
            // the button: 400x150 units at y -300, scale 0.5 -> centred at window (270, 630)
            Vector2 at = Raylib_cs.Raylib.GetWindowPosition() + new Vector2(270, 630);
            XTestFakeMotionEvent(x, -1, (int)at.X, (int)at.Y, 0);
            XSync(x, 0);
            var target = new Vector2(270, 630);
            for (int i = 0; i < 100_000 && Vector2.Distance(PointerInput.Position, target) > 1; i++)
            {
                window.PollInput();
                if (PointerInput.PendingCount > 0) e.Frames(1);
            }
            Assert.True(Vector2.Distance(PointerInput.Position, target) <= 1, $"the pointer is at {PointerInput.Position}");

            // press and release while the engine waits for the next frame: no frame runs between them
            int before = PointerInput.PendingCount;
            XTestFakeButtonEvent(x, 1, 1, 0);
            XSync(x, 0);
            if (!insideOnePoll) PollUntil(window, before, 1);
            XTestFakeButtonEvent(x, 1, 0, 0);
            XSync(x, 0); // both are on their way to the window before it polls again
            PollUntil(window, before, 2);
            Assert.Equal(0, clicks);
            e.Frames(1);
            Assert.Equal(1, clicks);
        }
        finally
        {
            XCloseDisplay(x);
            window.Dispose();
        }
    }
}
