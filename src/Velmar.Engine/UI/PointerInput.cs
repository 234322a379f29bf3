using System.Numerics;

namespace Velmar.Engine.UI;

/// <summary>
/// The pointer (mouse or one touch) of the current runtime. A window feeds it what it polls before each frame; tests
/// and tools feed it the same way with the Simulate calls. Events are queued and dispatched in the next main-loop
/// drain (frame step 4), in order: a press goes to the receiver under the pointer, a release to the receiver that
/// was pressed, and a click when the release is over that same receiver while it is interactable; wheel notches go
/// to the nearest <see cref="IScrollReceiver"/> above the graphic under the pointer.
/// Positions are window pixels with y downward, as windows report them.
/// </summary>
public static class PointerInput
{
    private enum Kind { Move, Down, Up, Wheel }

    /// <summary>The pointer of one run.</summary>
    private sealed class State(EngineRuntime runtime)
    {
        public readonly EngineRuntime Runtime = runtime;
        public readonly Queue<(Kind Kind, Vector2 Position, float Wheel)> Events = new();
        public bool DispatchPosted;
        public Vector2 Position;
        public bool IsDown;
        public IPointerReceiver? Pressed;
        public IPointerReceiver? Hovered;
        public Vector2 LastFed = new(float.NaN);
        public bool LastFedDown;
    }

    private static State Current => EngineRuntime.Require().State(static rt => new State(rt));

    /// <summary>Last known position, window pixels (y downward).</summary>
    public static Vector2 Position => Current.Position;

    /// <summary>The button is held (as of the last dispatched event).</summary>
    public static bool IsDown => Current.IsDown;

    /// <summary>Events waiting for the next dispatch.</summary>
    public static int PendingCount => Current.Events.Count;

    public static void SimulateMove(float x, float y) => Enqueue(Kind.Move, new Vector2(x, y));

    public static void SimulateDown(float x, float y) { Enqueue(Kind.Move, new Vector2(x, y)); Enqueue(Kind.Down, new Vector2(x, y)); }

    public static void SimulateUp(float x, float y) { Enqueue(Kind.Move, new Vector2(x, y)); Enqueue(Kind.Up, new Vector2(x, y)); }

    /// <summary>Wheel notches at a point (positive: away from the user).</summary>
    public static void SimulateWheel(float x, float y, float notches) { Enqueue(Kind.Move, new Vector2(x, y)); Enqueue(Kind.Wheel, new Vector2(x, y), notches); }

    /// <summary>A press and release at one point.</summary>
    public static void SimulateClick(float x, float y) { SimulateDown(x, y); SimulateUp(x, y); }

    /// <summary>
    /// What a window polled: queues a move when the position changed and a press or release when the button state
    /// changed since the last feed.
    /// </summary>
    public static void Feed(Vector2 position, bool down)
    {
        var s = Current;
        if (position != s.LastFed) Enqueue(Kind.Move, position);
        if (down != s.LastFedDown) Enqueue(down ? Kind.Down : Kind.Up, position);
        s.LastFed = position; s.LastFedDown = down;
    }

    /// <summary>What a window polled, with the wheel notches turned since the last feed.</summary>
    public static void Feed(Vector2 position, bool down, float wheel)
    {
        Feed(position, down);
        if (wheel != 0) Enqueue(Kind.Wheel, position, wheel);
    }

    /// <summary>Converts a window position (y downward) to UI screen space (y upward).</summary>
    public static Vector2 ToUiSpace(Vector2 window) => new(window.X, EngineRuntime.Require().App.ScreenHeight - window.Y);

    private static void Enqueue(Kind kind, Vector2 p, float wheel = 0)
    {
        var s = Current;
        s.Events.Enqueue((kind, p, wheel));
        if (s.DispatchPosted) return;
        s.DispatchPosted = true;
        s.Runtime.MainLoop.Post(DispatchPending);
    }

    /// <summary>Dispatches the queued events now (normally done by the main-loop drain).</summary>
    public static void DispatchPending()
    {
        var s = Current;
        s.DispatchPosted = false;
        while (s.Events.Count > 0)
        {
            var (kind, p, wheel) = s.Events.Dequeue();
            s.Position = p;
            var ui = ToUiSpace(p);
            var hit = UiScene.HitTest(ui);
            if (kind == Kind.Wheel)
            {
                if (UiScene.NearestAbove<IScrollReceiver>(hit) is { } scroller) Safe(() => scroller.OnPointerScroll(ui, wheel));
                continue;
            }
            var under = UiScene.ReceiverFor(hit);
            if (!ReferenceEquals(under, s.Hovered))
            {
                var old = s.Hovered;
                s.Hovered = under;
                Safe(() => old?.OnPointerExit());
                Safe(() => under?.OnPointerEnter());
            }
            switch (kind)
            {
                case Kind.Move:
                    if (s.IsDown && s.Pressed is { } dragged) Safe(() => dragged.OnPointerDrag(ui));
                    break;
                case Kind.Down:
                    s.IsDown = true;
                    s.Pressed = under;
                    if (under is { IsInteractable: true }) Safe(() => under.OnPointerDown(ui));
                    break;
                case Kind.Up:
                    s.IsDown = false;
                    var pressed = s.Pressed;
                    s.Pressed = null;
                    if (pressed is null) break;
                    Safe(() => pressed.OnPointerUp(ui));
                    if (ReferenceEquals(pressed, under) && pressed.IsInteractable) Safe(pressed.OnPointerClick);
                    break;
            }
        }
    }

    private static void Safe(Action a)
    {
        try { a(); } catch (Exception e) { EngineLog.Exception(e); }
    }
}

/// <summary>
/// A full-window panel drawn above all UI (the stand-in for a platform's start-up overlay). The engine or the app
/// shows it; whoever is done with it clears it. Per runtime; a window draws it when shown.
/// </summary>
public static class ScreenOverlay
{
    /// <summary>The overlay of one run.</summary>
    private sealed class State
    {
        public bool Shown;
        public Color Color = Color.Black;
    }

    private static State Current => EngineRuntime.Require().State<State>();

    public static bool IsShown => Current.Shown;
    public static Color Color => Current.Color;

    public static void Show(Color color) { var s = Current; s.Shown = true; s.Color = color; }

    public static void Clear() => Current.Shown = false;
}
