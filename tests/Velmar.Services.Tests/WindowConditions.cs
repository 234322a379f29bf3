using Velmar.Engine;

namespace Velmar.Services.Tests;

/// <summary>A test that needs a display (run under xvfb-run) and the default font files. Window tests of this project share the "Window" collection.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: run the window tests under xvfb-run -a.";
        else if (!File.Exists(FontSettings.DefaultLatinFontPath) || !File.Exists(FontSettings.DefaultCjkFontPath))
            Skip = $"Font files missing ({FontSettings.DefaultLatinFontPath}, {FontSettings.DefaultCjkFontPath}): install fonts-dejavu-core and fonts-droid-fallback.";
    }
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;
