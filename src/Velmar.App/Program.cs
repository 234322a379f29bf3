using Velmar.App;
using Velmar.Engine;
using Velmar.Engine.Raylib;

if (args.Contains("--help")) { Console.WriteLine(HostOptions.Usage); return 0; }
HostOptions options;
try { options = HostOptions.Parse(args); }
catch (ArgumentException e) { Console.Error.WriteLine(e.Message); Console.Error.WriteLine(HostOptions.Usage); return 2; }

string baseDir = AppContext.BaseDirectory;
string scene = options.Scene ?? Path.Combine(baseDir, "samples", "Scenes", "Hello.scene.json");
using var runtime = EngineRuntime.Create(new EngineOptions
{
    DataDir = options.DataDir ?? HostOptions.DefaultDataDir(),
    ResourceDirs = [Path.Combine(baseDir, "samples", "Resources")],
    StreamingAssetsDir = Path.Combine(baseDir, "StreamingAssets"),
});
RaylibWindow? window = null;
if (!options.Headless)
{
    window = new RaylibWindow("Velmar", options.Width, options.Height);
    runtime.Backend = window;
}
EngineLog.Info($"Velmar {AppInfo.Version} starting ({(options.Headless ? "headless" : "window")}), data folder {AppInfo.PersistentDataPath}");
try { runtime.LoadScene(scene); }
catch (Velmar.Engine.Scenes.SceneFileException e) { EngineLog.Error(e.Message); return 1; }

double? stopAt = options.Seconds is double s ? runtime.RealtimeSinceStart + s : null;
runtime.Run(rt => (options.Frames is long n && rt.FrameCount >= n) || (stopAt is double t && rt.RealtimeSinceStart >= t));
if (window is not null && options.Screenshot is { } shot)
{
    window.SaveScreenshot(shot);
    EngineLog.Info($"Screenshot saved to {shot}");
}
EngineLog.Info($"Velmar stopped after {runtime.FrameCount} frames.");
return 0;
