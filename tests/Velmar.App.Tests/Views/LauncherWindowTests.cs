using Velmar.Engine;
using Velmar.Engine.Raylib;
using Velmar.Engine.UI;
using Velmar.Testing;
using Xunit.Abstractions;

namespace Velmar.App.Tests.Views;

/// <summary>A test that needs a display (run under xvfb-run) and the default font files.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: run the window tests under xvfb-run -a.";
        else if (!File.Exists(FontSettings.DefaultLatinFontPath) || !File.Exists(FontSettings.DefaultCjkFontPath))
            Skip = $"Font files missing ({FontSettings.DefaultLatinFontPath}, {FontSettings.DefaultCjkFontPath}).";
    }
}

[CollectionDefinition("LauncherWindow", DisableParallelization = true)]
public sealed class LauncherWindowCollection;

[Collection("LauncherWindow")]
public sealed class LauncherWindowTests(ITestOutputHelper output)
{
    private static (byte R, byte G, byte B) Pixel(Texture t, int x, int y)
    {
        int i = (y * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    private string Save(RaylibWindow window, string name)
    {
        string path = Path.Combine(Path.GetTempPath(), "velmar-views-" + name + ".png");
        window.SaveScreenshot(path);
        output.WriteLine("screenshot: " + path);
        return path;
    }

    [WindowFact]
    public void Look()
    {
        LauncherSamples.RegisterTypes();
        using var e = new TestEngine((dir, clock) => LauncherSamples.Options(dir, clock));
        var window = new RaylibWindow("views", 540, 960) { FeedMouse = false };
        e.Runtime.Backend = window;
        try
        {
            e.Runtime.LoadScene(LauncherSamples.ScenePath);
            e.Frames(2);
            UpdateResourceForm.Show();
            UpdateResourceForm.BeginStep("Loading game settings...", 0.45f, false);
            UpdateResourceForm.Progress(0.6f, "Loading game settings...");
            e.Frames(60);
            Save(window, "look-progress");
            UpdateVersionForm.Show(new VersionData { CurVersion = "2.6.3", LastVersion = "2.7.0" });
            e.Frames(2);
            Save(window, "look-force");
            UpdateVersionForm.ShowNetworkError(null);
            e.Frames(2);
            Save(window, "look-network");
            foreach (var m in e.Errors) output.WriteLine(m);
        }
        finally { window.Dispose(); }
    }
}
