using Velmar.Engine;

namespace Velmar.Engine.Tests;

/// <summary>
/// A component that records each hook call as "frame:name.hook" in <see cref="Log"/> and runs the action planned
/// for (object name, hook), so a test can act from inside any hook, the creation hook included.
/// </summary>
public sealed class Probe : SceneComponent
{
    public static readonly List<string> Log = new();
    public static readonly Dictionary<(string Name, string Hook), Action<Probe>> Plan = new();

    public static void Reset() { Log.Clear(); Plan.Clear(); }

    public static void On(string name, string hook, Action<Probe> action) => Plan[(name, hook)] = action;

    private void Hit(string hook)
    {
        Log.Add($"{FrameTime.FrameCount}:{Name}.{hook}");
        if (Plan.TryGetValue((Name, hook), out var a)) a(this);
    }

    private void WhenCreated() => Hit("created");
    private void WhenEnabled() => Hit("enabled");
    private void WhenFirstFrame() => Hit("first");
    private void WhenFrame() => Hit("frame");
    private void WhenDisabled() => Hit("disabled");
    private void WhenDestroyed() => Hit("destroyed");
}

/// <summary>A backend without a window that records when it draws.</summary>
public sealed class RecordingBackend(Action onDraw) : IEngineBackend
{
    public void BeforeFrame(EngineRuntime runtime) { }
    public void Draw(EngineRuntime runtime) => onDraw();
    public bool CloseRequested => false;
    public int ScreenWidth => 640;
    public int ScreenHeight => 480;
    public void Dispose() { }
}
