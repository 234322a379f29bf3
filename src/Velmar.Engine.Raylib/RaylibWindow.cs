using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmar.Engine.UI;
using RL = Raylib_cs.Raylib;
using EColor = Velmar.Engine.Color;
using ETexture = Velmar.Engine.Texture;

namespace Velmar.Engine.Raylib;

/// <summary>
/// Presents the engine's frames in a native window through raylib: the 3D draws of the scene's cameras (see
/// <see cref="SceneRenderer"/>), then every canvas of the loaded scenes (images with
/// colour, alpha and fill, sprites as textures, labels with the merged font atlas), then the screen overlay when it
/// is shown. It feeds the mouse and its wheel to <see cref="PointerInput"/> before each frame and while the engine
/// waits for the next one, and each press and release of the left button as it arrives, so a click shorter than a
/// poll still reaches the engine as a press and then a release at the pointer's position.
/// Each item draws with its material's shader (see <see cref="UiShaders"/>) and inside its clip rectangle.
/// The UI's y grows upward; the flip to the window's downward y happens here, once.
/// Every raylib call happens on the thread that created the window, which is the engine's main thread.
/// </summary>
public sealed class RaylibWindow : IEngineBackend, IGpuBufferUploader
{
    private readonly int m_ThreadId = Environment.CurrentManagedThreadId;
    private readonly Dictionary<ETexture, (Texture2D Gpu, int Version)> m_Textures = new();
    private readonly HashSet<ETexture> m_Undecodable = new(); // named in one error line; what they draw is skipped
    private readonly FontAtlases m_Fonts = new();
    private readonly SceneRenderer m_Scene = new();
    private readonly UiShaders m_Shaders = new();
    private EngineRuntime? m_LastRuntime;
    private bool m_Open;

    public RaylibWindow(string title, int width, int height)
    {
        NativeHeap.KeepFreedMemory();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // no vertical sync and no frame wait in raylib: the engine paces the frame and polls input meanwhile; and no
        // blocking wait for events while minimised: the app goes on (paused) until it is restored
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        RL.InitWindow(width, height, title);
        RL.SetTargetFPS(0);
        m_Open = true;
        SeesEveryButtonEvent = MouseButtonEvents.Install(OnMouseButton);
    }

    /// <summary>
    /// True when each press and release of the left button reaches <see cref="PointerInput"/> as it happens, also
    /// two inside one event poll; false when only the polled button state can (see <see cref="MouseButtonEvents"/>).
    /// </summary>
    public bool SeesEveryButtonEvent { get; }

    private void OnMouseButton(int button, bool pressed)
    {
        if (button != (int)MouseButton.Left || !FeedMouse || !m_Open) return;
        PointerInput.Feed(RL.GetMousePosition(), pressed);
    }

    /// <summary>The colour the window is cleared to before the UI draws.</summary>
    public EColor ClearColor { get; set; } = new(24 / 255f, 28 / 255f, 40 / 255f);

    /// <summary>
    /// Draws the native start-up overlay stand-in (a full-window panel above everything) while
    /// <see cref="StartupOverlay.Visible"/>, that is from the start until the host activity's "HideStartupOverlay".
    /// </summary>
    public bool DrawStartupOverlay { get; set; }

    /// <summary>The colour of the start-up overlay panel.</summary>
    public EColor StartupOverlayColor { get; set; } = new(11 / 255f, 14 / 255f, 20 / 255f);

    /// <summary>Feeds the mouse to the engine's pointer input before each frame (off: only simulated input).</summary>
    public bool FeedMouse { get; set; } = true;

    public bool CloseRequested => m_Open && RL.WindowShouldClose();
    public int ScreenWidth => RL.GetScreenWidth();
    public int ScreenHeight => RL.GetScreenHeight();

    /// <summary>GPU buffers uploaded to vertex buffers so far (for diagnostics and tests).</summary>
    public int GpuBufferUploads => m_Scene.BufferUploads;

    /// <summary>Instanced draw calls issued so far (for diagnostics and tests).</summary>
    public int InstancedDrawCalls => m_Scene.InstancedDrawCalls;

    void IGpuBufferUploader.Upload(GpuBuffer buffer) { CheckThread(); m_Scene.Upload(buffer); }
    void IGpuBufferUploader.Release(GpuBuffer buffer) { CheckThread(); m_Scene.Release(buffer); }

    /// <summary>Glyphs in the font atlases built so far (for diagnostics and tests).</summary>
    public int AtlasGlyphCount => m_Fonts.GlyphCount;

    /// <summary>
    /// Longest time the window keeps showing its last frame while nothing on screen changes; then it draws again.
    /// </summary>
    public TimeSpan IdleRedrawInterval { get; set; } = TimeSpan.FromSeconds(0.5);

    /// <summary>Frames drawn so far; a frame whose picture and input did not change since the last draw is not drawn.</summary>
    public long FramesDrawn { get; private set; }

    private int? m_LastFingerprint;
    private long m_LastDrawTicks;
    private (System.Numerics.Vector2 Mouse, bool Down) m_LastInput;

    public void BeforeFrame(EngineRuntime runtime)
    {
        CheckThread();
        FeedPolled();
        FollowFocus(runtime);
        FollowMinimised(runtime);
    }

    /// <summary>
    /// Polls the window's events once more (raylib keeps one button state per poll) and feeds every change of the
    /// pointer to <see cref="PointerInput"/>: what the draw's own poll saw first, then what this poll saw.
    /// </summary>
    public void PollInput()
    {
        CheckThread();
        if (!m_Open) return;
        FeedPolled();
        RL.PollInputEvents();
        m_PollFed = false;
        FeedPolled();
    }

    // set once raylib's latest poll (its own in EndDrawing, or ours) is fed: the wheel's move is per poll, fed once
    private bool m_PollFed;

    private void FeedPolled()
    {
        if (m_PollFed || !m_Open) return;
        m_PollFed = true;
        if (FeedMouse) PointerInput.Feed(RL.GetMousePosition(), RL.IsMouseButtonDown(MouseButton.Left), RL.GetMouseWheelMove());
    }

    private bool m_Minimised;

    /// <summary>
    /// Minimising the window pauses the app, restoring it resumes the app (application pause hooks); focus is left
    /// as it is.
    /// </summary>
    private void FollowMinimised(EngineRuntime runtime)
    {
        bool minimised = RL.IsWindowMinimized();
        if (minimised == m_Minimised) return;
        m_Minimised = minimised;
        runtime.NotifyApplicationPause(minimised);
    }

    private bool? m_Focused;

    /// <summary>
    /// Window focus becomes the app's focus state. Only changes after the window first had focus count: a display
    /// without a window manager may never give focus, and the app then stays in the foreground.
    /// </summary>
    private void FollowFocus(EngineRuntime runtime)
    {
        bool focused = RL.IsWindowFocused();
        if (m_Focused is null)
        {
            if (focused) m_Focused = true;
            return;
        }
        if (focused == m_Focused) return;
        m_Focused = focused;
        runtime.NotifyApplicationFocus(focused);
    }

    /// <summary>
    /// Frame step 7: draws the frame, unless it shows exactly what the last drawn frame showed, no input arrived
    /// since and that frame is younger than <see cref="IdleRedrawInterval"/>.
    /// </summary>
    public void Draw(EngineRuntime runtime)
    {
        CheckThread();
        m_LastRuntime = runtime;
        var list = UiScene.BuildDrawList();
        int overlays = (ScreenOverlay.IsShown ? 1 : 0) | (DrawStartupOverlay && StartupOverlay.Visible ? 2 : 0);
        int fingerprint = FrameFingerprint.Of(list, ScreenWidth, ScreenHeight, overlays);
        var input = (RL.GetMousePosition(), RL.IsMouseButtonDown(MouseButton.Left));
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        // a camera with meshes or instanced draws (which animate with time) draws every frame
        bool unchanged = !m_Scene.HasContent(runtime, ScreenWidth, ScreenHeight) && fingerprint == m_LastFingerprint && input == m_LastInput && RL.GetMouseWheelMove() == 0
            && !RL.IsWindowResized() && System.Diagnostics.Stopwatch.GetElapsedTime(m_LastDrawTicks, now) < IdleRedrawInterval;
        if (unchanged) return; // the engine polls input every frame, drawn or not
        m_LastFingerprint = fingerprint;
        m_LastInput = input;
        m_LastDrawTicks = now;
        FramesDrawn++;
        RL.BeginDrawing();
        DrawContent(runtime, list);
        RL.EndDrawing(); // raylib polls input here too
        m_PollFed = false;
    }

    private void DrawContent(EngineRuntime runtime, List<UiDrawItem> list)
    {
        RL.ClearBackground(ToRl(ClearColor));
        m_Scene.Draw(runtime, ScreenWidth, ScreenHeight);
        m_Fonts.Prepare(list);
        int h = ScreenHeight;
        bool clipping = false;
        UiRect clip = default;
        foreach (var item in list)
        {
            if (item.Color.A <= 0) continue;
            if (item.HasClip != clipping || (clipping && item.ClipRect != clip))
            {
                if (clipping) RL.EndScissorMode();
                clipping = item.HasClip;
                clip = item.ClipRect;
                if (clipping)
                {
                    if (clip.Width <= 0 || clip.Height <= 0) continue;
                    RL.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(h - clip.YMax), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
                }
            }
            if (clipping && (clip.Width <= 0 || clip.Height <= 0)) continue;
            m_Shaders.Use(item.Material);
            var r = item.ScreenRect;
            if (item.Text is { } text) { m_Fonts.Draw(item, text, h); continue; }
            if (r.Width <= 0 || r.Height <= 0) continue;
            var dest = new Rectangle(r.X, h - r.YMax, r.Width, r.Height);
            if (item.Texture is { } tex && GpuTexture(tex) is { } gpu)
            {
                var uv = item.TextureRect;
                RL.DrawTexturePro(gpu, new Rectangle(uv.X, uv.Y, uv.Width, uv.Height), dest, Vector2.Zero, 0, ToRl(item.Color));
            }
            else RL.DrawRectangleRec(dest, ToRl(item.Color));
        }
        m_Shaders.End();
        if (clipping) RL.EndScissorMode();
        if (ScreenOverlay.IsShown) RL.DrawRectangle(0, 0, ScreenWidth, h, ToRl(ScreenOverlay.Color));
        if (DrawStartupOverlay && StartupOverlay.Visible) RL.DrawRectangle(0, 0, ScreenWidth, h, ToRl(StartupOverlayColor));
        ReleaseDeadTextures();
        m_Scene.ReleaseDead();
    }

    private Texture2D? GpuTexture(ETexture tex)
    {
        if (m_Textures.TryGetValue(tex, out var e))
        {
            if (e.Version == tex.Version) return e.Gpu;
            RL.UnloadTexture(e.Gpu);
            m_Textures.Remove(tex);
        }
        if (m_Undecodable.Contains(tex)) return null;
        byte[] pixels;
        try { pixels = tex.Pixels; }
        catch (InvalidDataException bad)
        {
            m_Undecodable.Add(tex);
            EngineLog.Error($"Texture '{tex.Name}' cannot be decoded, what it draws is skipped: {bad.Message}");
            return null;
        }
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            unsafe
            {
                var img = new Image { Data = (void*)handle.AddrOfPinnedObject(), Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var gpu = RL.LoadTextureFromImage(img);
                RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
                RL.SetTextureWrap(gpu, TextureWrap.Clamp);
                m_Textures[tex] = (gpu, tex.Version);
                return gpu;
            }
        }
        finally { handle.Free(); }
    }

    private void ReleaseDeadTextures()
    {
        if (m_Undecodable.Count > 0) m_Undecodable.RemoveWhere(t => t.IsDestroyed);
        if (m_Textures.Count == 0) return;
        foreach (var t in m_Textures.Keys.Where(t => t.IsDestroyed).ToArray())
        {
            RL.UnloadTexture(m_Textures[t].Gpu);
            m_Textures.Remove(t);
        }
    }

    internal static Raylib_cs.Color ToRl(EColor c) =>
        new((byte)MathF.Round(Math.Clamp(c.R, 0, 1) * 255), (byte)MathF.Round(Math.Clamp(c.G, 0, 1) * 255),
            (byte)MathF.Round(Math.Clamp(c.B, 0, 1) * 255), (byte)MathF.Round(Math.Clamp(c.A, 0, 1) * 255));

    /// <summary>Draws the current state again and returns the pixels (RGBA, rows from the top).</summary>
    public ETexture CaptureFrame()
    {
        var image = ReadScreen(m_LastRuntime ?? EngineRuntime.Require());
        try
        {
            unsafe
            {
                RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var bytes = new byte[image.Width * image.Height * 4];
                Marshal.Copy((IntPtr)image.Data, bytes, 0, bytes.Length);
                return new ETexture(image.Width, image.Height, bytes, "Screenshot");
            }
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>Saves the current frame as PNG (drawn again, so the file shows exactly what the UI holds now).</summary>
    public void SaveScreenshot(string path)
    {
        var image = ReadScreen(m_LastRuntime ?? EngineRuntime.Current);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (!RL.ExportImage(image, path)) throw new IOException($"Could not write the screenshot '{path}'.");
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>Draws the state of <paramref name="rt"/> again (nothing but the clear colour without one) and reads the screen back; the caller unloads the image.</summary>
    private Image ReadScreen(EngineRuntime? rt)
    {
        CheckThread();
        RL.BeginDrawing();
        if (rt is not null) DrawContent(rt, UiScene.BuildDrawList());
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        RL.EndDrawing(); // raylib polls input here too
        m_PollFed = false;
        return image;
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != m_ThreadId) throw new InvalidOperationException("raylib is only called from the main thread.");
    }

    public void Dispose()
    {
        if (!m_Open) return;
        CheckThread();
        foreach (var t in m_Textures.Values) RL.UnloadTexture(t.Gpu);
        m_Textures.Clear();
        m_Fonts.Dispose();
        m_Scene.Dispose();
        m_Shaders.Dispose();
        MouseButtonEvents.Remove();
        m_Open = false;
        RL.CloseWindow();
    }
}
