using System.Diagnostics;
using Velmar.Engine;
using Velmar.Engine.Raylib;
using Velmar.Engine.UI;
using Velmar.Testing;
using Xunit.Abstractions;

namespace Velmar.App.Tests.Showcase;

/// <summary>
/// A showcase script in the whole app: <see cref="AppHost.Run"/> in this process, in its window (or headless), on the launcher scene
/// as <c>./run.sh</c> loads it, against a <see cref="LaunchWorld"/>. After every frame the current step looks at the
/// app, acts as a person does (<see cref="Person"/>) and says whether it is done; steps run in order. The run quits
/// after the last step; a step that throws or is not done within its time ends the run and fails the test with the
/// step's name. Screenshots go to a temporary folder named in the test output.
/// </summary>
public sealed class ShowcaseScript(ITestOutputHelper output)
{
    /// <summary>The longest a step may take, in real time, unless it says otherwise.</summary>
    public static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(30);

    // the launch to the entry comes before the first step is done, on a machine shared with other test runs
    private static readonly TimeSpan FirstStepLimit = TimeSpan.FromSeconds(90);

    private readonly List<(string Name, Func<ShowcaseFrame, bool> Step, TimeSpan Limit)> m_Steps = new();

    /// <summary>A step: <paramref name="step"/> runs after every frame until it returns true.</summary>
    public ShowcaseScript Then(string name, Func<ShowcaseFrame, bool> step, TimeSpan? limit = null)
    {
        m_Steps.Add((name, step, limit ?? (m_Steps.Count == 0 ? FirstStepLimit : StepLimit)));
        return this;
    }

    /// <summary>Clicks the control of that name (below <paramref name="under"/>) once a person could click it.</summary>
    public ShowcaseScript Click(string name, Func<SceneObject?>? under = null) =>
        Then("click " + name, _ =>
        {
            if (Person.Clickable(name, under?.Invoke()) is not { } control) return false;
            Person.Click(control);
            return true;
        });

    /// <summary>
    /// Opens a screen from the menu with its button, then waits until the screen is built: its "Back" button can be
    /// clicked and is drawn whole inside the window, its top and bottom edges seen in the window's frame.
    /// </summary>
    public ShowcaseScript Open(string title) =>
        Click("Open " + title).Then($"'{title}' open", f =>
        {
            if (Person.Clickable(ShowcaseNames.Back) is not { } back) return false;
            var (x0, y0, x1, y1) = ShowcaseFrame.WindowBox(back);
            Assert.True(x0 >= 0 && y0 >= 0 && x1 <= DeviceInfo.ScreenWidth && y1 <= DeviceInfo.ScreenHeight,
                $"the Back button ({x0}, {y0})..({x1}, {y1}) is not inside the {DeviceInfo.ScreenWidth} x {DeviceInfo.ScreenHeight} window");
            if (f.HasWindow)
            {
                var frame = f.Window.CaptureFrame();
                int x = (int)((x0 + x1) / 2);
                foreach (int y in new[] { (int)y0 + 2, (int)y1 - 3 })
                    Assert.True(Pixels.At(frame, x, y) is var p && p.B > p.R + 60, $"the Back button is not drawn at ({x}, {y}): {Pixels.At(frame, x, y)}");
            }
            return true;
        });

    /// <summary>Goes back to the menu with the "Back" button and waits until the menu's buttons can be clicked again.</summary>
    public ShowcaseScript Back() =>
        Click(ShowcaseNames.Back).Then("menu shown again", _ => Person.Clickable(ShowcaseNames.Back) is null && Person.Clickable("Open Core runtime") is not null);

    /// <summary>
    /// Runs the app until the last step is done, then checks that every step was and that the app ended with code 0.
    /// The frames run on the real clock with <paramref name="realClock"/>, else on the fixed step of the other
    /// whole-app tests (1/60 s of game time each, unpaced); <paramref name="headless"/> runs it without a window.
    /// </summary>
    public void Run(LaunchWorld world, AppSettings? settings = null, bool realClock = false, bool headless = false)
    {
        string dir = Path.Combine(Path.GetTempPath(), "velmar-showcase-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        if (!headless) output.WriteLine($"screenshots in {dir}");
        var args = new List<string> { "--data-dir", world.DataDir, "--content-host", world.Host, "--trust-key", world.PublicKey, "--seconds", "180" };
        if (!realClock) args.AddRange(LaunchWorld.FixedStep);
        if (headless) args.Add("--headless");

        int index = 0;
        string? failure = null;
        var watch = Stopwatch.StartNew();
        var frame = new ShowcaseFrame(dir);
        int rc = WholeApp.Run(args, (rt, window) =>
        {
            if ((window is null && !headless) || failure is not null || index >= m_Steps.Count) return;
            var (name, step, limit) = m_Steps[index];
            frame.Set(rt, window);
            bool done;
            try { done = step(frame); }
            catch (Exception e) { failure = $"step '{name}': {e}"; rt.RequestQuit(); return; }
            if (done)
            {
                output.WriteLine($"{name}: done at frame {rt.FrameCount} after {watch.Elapsed.TotalSeconds:0.00} s");
                index++;
                frame.StepFrames = 0;
                watch.Restart();
                if (index == m_Steps.Count) rt.RequestQuit();
            }
            else if (watch.Elapsed > limit)
            {
                failure = $"step '{name}' not done within {limit.TotalSeconds} s ({frame.StepFrames} frames)";
                rt.RequestQuit();
            }
            else frame.StepFrames++;
        }, settings);

        if (failure is not null) throw new Xunit.Sdk.XunitException(failure);
        Assert.True(index == m_Steps.Count, $"the app ended at step '{(index < m_Steps.Count ? m_Steps[index].Name : "")}'");
        Assert.Equal(0, rc);
    }
}

/// <summary>What a step of a <see cref="ShowcaseScript"/> sees after a frame.</summary>
public sealed class ShowcaseFrame(string screenshotDir)
{
    private RaylibWindow? m_Window;

    public EngineRuntime Runtime { get; private set; } = null!;

    public RaylibWindow Window => m_Window ?? throw new InvalidOperationException("This run has no window.");

    public bool HasWindow => m_Window is not null;

    /// <summary>Frames the current step has already looked at and found not done.</summary>
    public int StepFrames { get; internal set; }

    internal void Set(EngineRuntime runtime, RaylibWindow? window) => (Runtime, m_Window) = (runtime, window);

    /// <summary>Saves the window's last frame as <c>name.png</c> in the run's folder and returns its pixels.</summary>
    public Texture Shot(string name)
    {
        Window.SaveScreenshot(Path.Combine(screenshotDir, name + ".png"));
        return Window.CaptureFrame();
    }

    /// <summary>The rectangle of a UI object in window pixels (y downward): x0, y0, x1, y1.</summary>
    public static (float X0, float Y0, float X1, float Y1) WindowBox(SceneObject o)
    {
        var r = ((RectLayout)o.Transform).ScreenRect;
        return (r.X, DeviceInfo.ScreenHeight - r.YMax, r.XMax, DeviceInfo.ScreenHeight - r.Y);
    }

    /// <summary>Pixels of the shot inside the object's rectangle that are near white: text a person can read there.</summary>
    public static int TextPixels(Texture shot, SceneObject o)
    {
        var (x0, y0, x1, y1) = WindowBox(o);
        return Pixels.Bright(shot, x0, y0, x1, y1, 200);
    }
}

/// <summary>Names of the sample game's objects that the showcase tests look for.</summary>
public static class ShowcaseNames
{
    public const string Back = "Back";

    /// <summary>The text of the first active label of that name, or "".</summary>
    public static string Text(string name) =>
        SceneObject.FindAll<UiLabel>().FirstOrDefault(l => l.SceneObject.Name == name && l.IsActiveAndEnabled)?.Text ?? "";
}
