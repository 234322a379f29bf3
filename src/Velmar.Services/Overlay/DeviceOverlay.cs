using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;

namespace Velmar.Services.Overlay;

/// <summary>
/// What the device itself draws over the app: notification banners at the top, a toast near the bottom and a
/// system panel (a settings page, a system request) in the middle with a close button; a tap removes a banner. One overlay per engine
/// runtime, on a canvas above everything the app draws, kept across scene loads. Calls from any thread; work from
/// other threads is handed to the main loop first. Banners and toasts leave after their time in real seconds.
/// </summary>
public sealed class DeviceOverlay : SceneComponent
{
    public const string ObjectName = "DeviceOverlay";
    public const int SortingOrder = 30000;
    public const double BannerSeconds = 4;
    public const double ToastShortSeconds = 2;
    public const int MaxBanners = 3;

    public static readonly Color BannerColor = new(0.98f, 0.85f, 0.25f, 1f);
    public static readonly Color ToastColor = new(0.15f, 0.15f, 0.15f, 0.92f);
    public static readonly Color PanelColor = new(0.93f, 0.94f, 0.97f, 1f);

    /// <summary>The overlay of one run.</summary>
    private sealed class Made
    {
        public DeviceOverlay? Overlay;
    }

    private readonly List<(SceneObject Obj, double Until, string Text)> m_Banners = new();
    private (SceneObject Obj, double Until, string Text)? m_Toast;
    private (SceneObject Obj, string Title, string Body)? m_Panel;

    /// <summary>The overlay of the current runtime, made on first use. Main thread.</summary>
    public static DeviceOverlay Current
    {
        get
        {
            var made = EngineRuntime.Require().State<Made>();
            lock (made)
            {
                if (made.Overlay != null) return made.Overlay;
                var root = new SceneObject(ObjectName, typeof(RectLayout));
                SceneObject.KeepAcrossSceneLoads(root);
                root.AddComponent<UiCanvas>().SortingOrder = SortingOrder;
                root.AddComponent<UiRaycaster>();
                root.AddComponent<UiScaler>().Match = ScaleMatch.Fit;
                made.Overlay = root.AddComponent<DeviceOverlay>();
                return made.Overlay;
            }
        }
    }

    /// <summary>Texts of the banners shown now ("title: text"), oldest first.</summary>
    public IReadOnlyList<string> Banners => m_Banners.Select(b => b.Text).ToArray();

    /// <summary>The toast shown now, or null.</summary>
    public string? Toast => m_Toast?.Text;

    /// <summary>The panel shown now (title and body), or null.</summary>
    public (string Title, string Body)? Panel => m_Panel is { } p ? (p.Title, p.Body) : null;

    /// <summary>Runs <paramref name="action"/> with the overlay on the main thread: at once there, else in the next drain.</summary>
    public static void OnMainThread(Action<DeviceOverlay> action)
    {
        var rt = EngineRuntime.Current;
        if (rt is null || rt.IsDisposed) return;
        if (rt.IsMainThread) action(Current);
        else rt.MainLoop.Post(() => action(Current));
    }

    /// <summary>Shows a banner; the oldest leaves when there are more than <see cref="MaxBanners"/>.</summary>
    public void ShowBanner(string title, string text)
    {
        while (m_Banners.Count >= MaxBanners) RemoveBanner(0);
        string shown = title + ": " + text;
        var o = Box("Banner", BannerColor, new Vector2(1000, 150), Vector2.Zero);
        var r = (RectLayout)o.Transform;
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1);
        r.Pivot = new Vector2(0.5f, 1);
        AddLabel(o, title, 42, new Color(0.1f, 0.1f, 0.1f), new Vector2(960, 60), new Vector2(0, 30));
        AddLabel(o, text, 34, new Color(0.2f, 0.2f, 0.2f), new Vector2(960, 60), new Vector2(0, -35));
        m_Banners.Add((o, Now + BannerSeconds, shown));
        o.AddComponent<UiButton>().Clicked.AddListener(() => Dismiss(o));
        LayoutBanners();
    }

    /// <summary>A tap on a banner removes it (the notifications are auto-cancelled).</summary>
    private void Dismiss(SceneObject banner)
    {
        int i = m_Banners.FindIndex(b => ReferenceEquals(b.Obj, banner));
        if (i < 0) return;
        RemoveBanner(i);
        LayoutBanners();
    }

    /// <summary>Shows a toast for <paramref name="seconds"/>, replacing the one shown.</summary>
    public void ShowToast(string text, double seconds = ToastShortSeconds)
    {
        if (m_Toast is { } old) SceneObject.Destroy(old.Obj);
        var o = Box("Toast", ToastColor, new Vector2(900, 110), new Vector2(0, 180));
        var r = (RectLayout)o.Transform;
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0);
        r.Pivot = new Vector2(0.5f, 0);
        AddLabel(o, text, 36, new Color(1f, 1f, 1f), new Vector2(860, 100), Vector2.Zero);
        m_Toast = (o, Now + Math.Max(0.1, seconds), text);
    }

    /// <summary>Shows a system panel, replacing the one shown; its button closes it.</summary>
    public void ShowPanel(string title, string body)
    {
        ClosePanel();
        var o = Box("SystemPanel", PanelColor, new Vector2(900, 700), Vector2.Zero);
        AddLabel(o, title, 44, new Color(0.1f, 0.1f, 0.15f), new Vector2(840, 90), new Vector2(0, 270));
        var b = AddLabel(o, body, 32, new Color(0.2f, 0.2f, 0.25f), new Vector2(840, 380), new Vector2(0, 20));
        b.WordWrap = true;
        UiBuild.Button(o, "Close", "关闭", 36, new Vector2(300, 100), new Vector2(0, -270), ClosePanel, textColor: new Color(1f, 1f, 1f));
        m_Panel = (o, title, body);
    }

    public void ClosePanel()
    {
        if (m_Panel is { } p) SceneObject.Destroy(p.Obj);
        m_Panel = null;
    }

    private static double Now => FrameTime.RealtimeSinceStart;

    private void WhenFrame()
    {
        double now = Now;
        bool moved = false;
        for (int i = m_Banners.Count - 1; i >= 0; i--)
            if (m_Banners[i].Until <= now) { RemoveBanner(i); moved = true; }
        if (moved) LayoutBanners();
        if (m_Toast is { } t && t.Until <= now)
        {
            SceneObject.Destroy(t.Obj);
            m_Toast = null;
        }
    }

    private void WhenDestroyed()
    {
        if (EngineRuntime.Current?.State<Made>() is not { } made) return;
        lock (made) if (ReferenceEquals(made.Overlay, this)) made.Overlay = null;
    }

    private void RemoveBanner(int index)
    {
        SceneObject.Destroy(m_Banners[index].Obj);
        m_Banners.RemoveAt(index);
    }

    private void LayoutBanners()
    {
        for (int i = 0; i < m_Banners.Count; i++)
            ((RectLayout)m_Banners[i].Obj.Transform).AnchoredPosition = new Vector2(0, -40 - i * 170);
    }

    private SceneObject Box(string name, Color color, Vector2 size, Vector2 position)
    {
        var o = UiBuild.Rect(name, SceneObject, size, position);
        o.AddComponent<UiImage>().Color = color;
        return o;
    }

    private static UiLabel AddLabel(SceneObject parent, string text, int size, Color color, Vector2 box, Vector2 position) =>
        UiBuild.Label(parent, "Text", text, size, box, position, color);
}
