using Raylib_cs;
using Velmar.Engine;

namespace Velmar.Engine.Raylib;

/// <summary>
/// Presents the engine's frames in a native window through raylib. Every raylib call happens on the thread that
/// created the window, which is the engine's main thread.
/// </summary>
public sealed class RaylibWindow : IEngineBackend
{
    private readonly int m_ThreadId = Environment.CurrentManagedThreadId;
    private bool m_Open;

    public RaylibWindow(string title, int width, int height)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        Raylib_cs.Raylib.SetTargetFPS(60);
        m_Open = true;
    }

    /// <summary>Text drawn in the corner each frame.</summary>
    public string StatusText { get; set; } = "";

    public bool CloseRequested => m_Open && Raylib_cs.Raylib.WindowShouldClose();
    public int ScreenWidth => Raylib_cs.Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib_cs.Raylib.GetScreenHeight();

    public void BeforeFrame(EngineRuntime runtime) => CheckThread();

    public void Draw(EngineRuntime runtime)
    {
        CheckThread();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 40, 255));
        Raylib_cs.Raylib.DrawText(StatusText.Length > 0 ? StatusText : $"frame {runtime.FrameCount}", 16, 16, 20, Raylib_cs.Color.RayWhite);
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>Saves the last drawn frame as PNG.</summary>
    public void SaveScreenshot(string path)
    {
        CheckThread();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (!Raylib_cs.Raylib.ExportImage(image, path)) throw new IOException($"Could not write the screenshot '{path}'.");
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != m_ThreadId) throw new InvalidOperationException("raylib is only called from the main thread.");
    }

    public void Dispose()
    {
        if (!m_Open) return;
        m_Open = false;
        Raylib_cs.Raylib.CloseWindow();
    }
}
