using Velmar.Engine;

namespace Velmar.Testing;

/// <summary>
/// What window and font tests need, and why one is skipped without it. Every reason begins <see cref="SkipPrefix"/>:
/// CI fails a run in which such a test was skipped.
/// </summary>
public static class WindowNeeds
{
    public const string SkipPrefix = "Window test skipped: ";

    /// <summary>Null when the default font files are present, else the skip reason.</summary>
    public static string? Fonts() =>
        File.Exists(FontSettings.DefaultLatinFontPath) && File.Exists(FontSettings.DefaultCjkFontPath) ? null
            : SkipPrefix + $"font files missing ({FontSettings.DefaultLatinFontPath}, {FontSettings.DefaultCjkFontPath}); install fonts-dejavu-core and fonts-droid-fallback.";

    /// <summary>Null when there is a display and the fonts, else the skip reason.</summary>
    public static string? Window() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? SkipPrefix + "no display; run the window tests under xvfb-run -a." : Fonts();
}

/// <summary>A test that needs a display (run under xvfb-run) and the default font files; skipped without them.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowNeeds.Window();
}

/// <summary>A theory that needs a display and the default font files, as <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowNeeds.Window();
}

/// <summary>
/// The window tests of an assembly: in <see cref="RuntimeCollection"/>, one at a time, since they make an engine
/// runtime and share the one native window and display (a window test that runs the app as a child process too).
/// </summary>
public static class WindowCollection
{
    public const string Name = RuntimeCollection.Name;
}

/// <summary>Pixels of a frame or screenshot (RGBA, rows from the top).</summary>
public static class Pixels
{
    /// <summary>The colour at (x, y), y downward.</summary>
    public static (byte R, byte G, byte B) At(Texture t, int x, int y)
    {
        int i = (y * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    /// <summary>Whether the colour at (x, y) is grass green: green well above red and blue.</summary>
    public static bool IsGreen(Texture t, int x, int y)
    {
        var (r, g, b) = At(t, x, y);
        return g > r + 25 && g > b + 25;
    }

    /// <summary>Pixels of a box (y downward, clipped to the image) whose three channels are all above <paramref name="threshold"/>.</summary>
    public static int Bright(Texture t, float x0, float y0, float x1, float y1, int threshold)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)y0); y < Math.Min(t.Height, (int)y1); y++)
            for (int x = Math.Max(0, (int)x0); x < Math.Min(t.Width, (int)x1); x++)
            {
                var (r, g, b) = At(t, x, y);
                if (r > threshold && g > threshold && b > threshold) n++;
            }
        return n;
    }
}
