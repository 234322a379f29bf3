using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Testing;

namespace Velmar.Engine.Tests.UI;

/// <summary>Builds small UI trees in code for the tests.</summary>
internal static class Ui
{
    /// <summary>
    /// TestEngine hands in the data folder and clock. The random seed is fixed, so runs repeat the
    /// same sequence.
    /// </summary>
    public static TestEngine Engine(int width = 1080, int height = 1920) =>
        new((dir, clock) => new EngineOptions { DataDir = dir, Clock = clock, RandomSeed = 1, ScreenWidth = width, ScreenHeight = height });

    public static SceneObject Canvas(string name = "Canvas", int order = 0, ScaleMatch? match = null, float weight = 0.5f)
    {
        var o = new SceneObject(name, typeof(RectLayout));
        o.AddComponent<UiCanvas>().SortingOrder = order;
        o.AddComponent<UiRaycaster>();
        // Without a match the canvas gets no UiScaler, and the weight argument has no effect.
        if (match is { } m)
        {
            var s = o.AddComponent<UiScaler>();
            s.ReferenceResolution = new Vector2(1080, 1920);
            s.Match = m;
            s.MatchWeight = weight;
        }
        return o;
    }

    public static SceneObject Rect(SceneObject parent, string name, Vector2 size, Vector2? position = null)
    {
        var o = new SceneObject(name, typeof(RectLayout));
        o.Transform.SetParent(parent.Transform, false);
        var r = (RectLayout)o.Transform;
        r.SizeDelta = size;
        r.AnchoredPosition = position ?? Vector2.Zero;
        return o;
    }

    public static UiImage Image(SceneObject parent, string name, Vector2 size, Vector2? position = null, Color? color = null)
    {
        var img = Rect(parent, name, size, position).AddComponent<UiImage>();
        img.Color = color ?? Color.White;
        return img;
    }

    public static UiButton Button(SceneObject parent, string name, Vector2 size, Vector2? position = null)
    {
        var img = Image(parent, name, size, position);
        return img.AddComponent<UiButton>();
    }

    /// <summary>Window pixel (y downward) of a UI screen point (y upward).</summary>
    public static Vector2 WindowPoint(Vector2 ui) => new(ui.X, DeviceInfo.ScreenHeight - ui.Y);

    public static void Click(TestEngine e, RectLayout r)
    {
        // The centre is flipped from y upward to y downward: on a screen 1920 high, y 1260 becomes
        // window y 660.
        var p = WindowPoint(r.ScreenRect.Center);
        PointerInput.SimulateClick(p.X, p.Y);
        // The simulated click is handled by a frame, so callers can check its effect as soon as
        // this returns.
        e.Frames(1);
    }

    public static bool FontsPresent => File.Exists(FontSettings.DefaultLatinFontPath) && File.Exists(FontSettings.DefaultCjkFontPath);
}

/// <summary>A test that needs the default font files (fonts-dejavu-core, fonts-droid-fallback).</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute()
    {
        Skip = WindowNeeds.Fonts();
    }
}

public sealed class FontTheoryAttribute : TheoryAttribute
{
    public FontTheoryAttribute()
    {
        Skip = WindowNeeds.Fonts();
    }
}
