using Velmar.Engine;
using Velmar.Framework;
using Velmar.Testing;
using RL = Raylib_cs.Raylib;

namespace Velmar.App.Tests;

/// <summary>
/// Minimising and restoring the app's window pauses and resumes the app. The display under xvfb-run has no window
/// manager, so the test plays its part: after raylib's minimise or restore call it sets the window's state property
/// as a window manager would, and the window follows that property as it does under a real one.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPauseTests
{
    private const string Paused = "【Velmar - Notification】应用进入后台", Resumed = "【Velmar - Notification】应用回到前台";

    [WindowFact]
    public void Minimising_the_window_pauses_the_app_and_restoring_it_resumes_the_app_with_focus_left_as_it_is()
    {
        using var w = new LaunchWorld();
        using var x = new XDisplay();
        var lines = new List<string>();
        LogMessageHandler onLog = (message, _, _) => { lock (lines) lines.Add(message); };
        bool Seen(string line) { lock (lines) return lines.Contains(line); }
        var focus = new List<bool>();
        int step = 0;
        void AfterFrame(EngineRuntime rt, Velmar.Engine.Raylib.RaylibWindow? _)
        {
            switch (step)
            {
                case 0 when Seen(HostSignals.EntryReturnedLine):
                    focus.Add(rt.App.IsFocused);
                    RL.MinimizeWindow();
                    x.SetWindowState(x.OwnWindow(), minimised: true);
                    step++;
                    break;
                case 1 when Seen(Paused):
                    focus.Add(rt.App.IsFocused);
                    RL.RestoreWindow();
                    x.SetWindowState(x.OwnWindow(), minimised: false);
                    step++;
                    break;
                case 2 when Seen(Resumed):
                    focus.Add(rt.App.IsFocused);
                    step++;
                    rt.RequestQuit();
                    break;
            }
        }
        EngineLog.MessageReceived += onLog;
        try { WholeApp.Run(["--data-dir", w.DataDir, "--content-host", w.Host, "--trust-key", w.PublicKey, "--seconds", "60"], AfterFrame); }
        finally { EngineLog.MessageReceived -= onLog; }

        Assert.Equal(3, step);
        Assert.Equal([Paused, Resumed], lines.Where(l => l is Paused or Resumed));
        Assert.All(focus, f => Assert.Equal(focus[0], f));
    }
}
