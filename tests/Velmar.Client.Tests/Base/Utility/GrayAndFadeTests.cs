/*
 * Drives greying of UI images and fading of UI groups inside a headless engine. A grey test
 * installs an offline package with Package, builds a small canvas with Button, asks for grey
 * through SetGray or UI_Gray.SetGrayImg, then runs frames until the asynchronous material load has
 * taken effect. The loaded material sits in a static field of UI_Gray, so it has to be cleared
 * around each test or the next one would find it already loaded. The fade test needs no package
 * and steps a bare TestEngine by fixed frame times.
 */
using System.Reflection;
using System.Text;
using Game.Base.Local;
using Velmar.Client.Tests.Base.Procedure;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Utility;

/// <summary>Greying through the asset component's offline package (with or without the grey material) and fading.</summary>
[Collection(RuntimeCollection.Name)]
public class GrayAndFadeTests : IDisposable
{
    /// <summary>
    /// The full error text, compared as a whole entry of the log and not as a fragment, so prefix,
    /// spacing and path must all match what the asset component logs.
    /// </summary>
    private const string Fail = "[velmar-game]LoadAsset Fail. Path=" + BaseConst.GRAY_MATERIAL_PATH;
    /// <summary>
    /// A material in JSON form. Its shader name is the one IsGray compares, so the two strings must
    /// change together.
    /// </summary>
    private static readonly byte[] GrayBytes = Encoding.UTF8.GetBytes("""{ "shader": "Velmar/UI/Gray", "floats": { "_Amount": 1 } }""");
    private readonly LogCapture m_Log = new();

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this runs before each one and
    /// drops a material that earlier code in the process may have left.
    /// </summary>
    public GrayAndFadeTests() => ResetShared();

    public void Dispose()
    {
        ResetShared();
        m_Log.Dispose();
    }

    /// <summary>
    /// Goes through reflection because the field is private. If it is renamed, GetField returns
    /// null and the tests here fail with a null reference in the constructor.
    /// </summary>
    private static void ResetShared() =>
        typeof(UI_Gray).GetField("s_globalGrayMaterial", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);

    /// <summary>
    /// Files must be added before Install. Without the material the package still gets another
    /// file, so the load fails for a missing path and not for an empty package. The caller owns the
    /// fixture and disposes it.
    /// </summary>
    private static LauncherFixture Package(bool withMaterial = true)
    {
        var f = new LauncherFixture(PlayMode.OfflinePlayMode);
        if (withMaterial) f.Add("Game/Art/Shaders/Gray/mat_ui_gray.mat", GrayBytes);
        else f.Add("Game/Other/readme.txt", Encoding.UTF8.GetBytes("no material here"));
        f.Install();
        return f;
    }

    private static bool IsGray(UiGraphic g) => g.Material.Shader.Name == "Velmar/UI/Gray";

    /// <summary>
    /// Builds Canvas &gt; Button &gt; Icon. The returned image is the one on the button's own
    /// object; the icon's image is a second one that tests look up by name, to see whether greying
    /// reaches children.
    /// </summary>
    private static (SceneObject Canvas, UiButton Button, UiImage Image) Button()
    {
        var canvas = new SceneObject("Canvas", typeof(RectLayout));
        canvas.AddComponent<UiCanvas>();
        var o = new SceneObject("Button", typeof(RectLayout));
        o.Transform.SetParent(canvas.Transform, false);
        var image = o.AddComponent<UiImage>();
        var button = o.AddComponent<UiButton>();
        var icon = new SceneObject("Icon", typeof(RectLayout));
        icon.Transform.SetParent(o.Transform, false);
        icon.AddComponent<UiImage>();
        return (canvas, button, image);
    }

    [Fact]
    public void A_greyed_button_waits_for_the_material_then_greys_image_and_renderer_slot_and_restores_its_own_material()
    {
        using var f = Package();
        var (_, button, image) = Button();
        var own = new Material(Shader.Find("Velmar/UI/Default"), "own");
        image.Material = own;
        UiScene.BuildDrawList();                                   // the renderer now holds one material
        button.SetGray(true);
        Assert.Same(own, image.Material);                          // not loaded yet
        f.RunUntil(() => IsGray(image));
        Assert.Equal("Velmar/UI/Gray", image.Renderer.GetMaterial(0)!.Shader.Name);
        var icon = button.Transform.Find("Icon")!.SceneObject;
        Assert.NotNull(icon.GetComponent<UI_Gray>());
        f.RunUntil(() => IsGray(icon.GetComponent<UiImage>()!));

        // No frame runs between this call and the checks, so the restore has to reach both the
        // image and the renderer's slot within the call itself.
        button.SetGray(false);
        Assert.Same(own, image.Material);
        Assert.Same(own, image.Renderer.GetMaterial(0));
        // The icon never had a material of its own, so it goes back to the default one.
        Assert.Same(UiGraphic.DefaultMaterial, icon.GetComponent<UiImage>()!.Material);
    }

    [Fact]
    public void Restoring_before_the_material_arrives_ends_the_waiting_grey()
    {
        using var f = Package();
        var (_, _, image) = Button();
        image.SetGray(true);
        image.SetGray(false);
        // Gives a waiting grey plenty of frames in which it could wrongly be applied.
        for (int i = 0; i < 60; i++) f.Engine.Frames(1);
        var gray = image.GetComponent<UI_Gray>()!;
        // Waits until the component really holds the loaded material. Without this the last check
        // could pass merely because the load had not finished.
        f.RunUntil(() => typeof(UI_Gray).GetField("m_grayMaterial", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(gray) is not null);
        f.Engine.Frames(2);
        Assert.False(IsGray(image));
    }

    [Fact]
    public void A_grey_asked_for_on_an_inactive_image_is_applied_once_it_is_active_and_the_material_loaded()
    {
        using var f = Package();
        var (canvas, _, image) = Button();
        // Switching off the canvas also makes the button below it inactive in the hierarchy, so
        // the request is made while the image cannot run.
        canvas.SetActive(false);
        image.SetGray(true);
        f.Engine.Frames(5);
        Assert.False(IsGray(image));
        canvas.SetActive(true);
        f.RunUntil(() => IsGray(image));
    }

    [Fact]
    public void A_failed_load_is_logged_ends_the_wait_and_leaves_the_image_as_it_was()
    {
        using var f = Package(withMaterial: false);
        var (_, _, image) = Button();
        image.SetGray(true);
        f.RunUntil(() => m_Log.Errors.Contains(Fail));
        f.Engine.Frames(3);
        Assert.Equal(0, f.Engine.Runtime.Routines.Count);           // no routine polls for ever
        Assert.False(IsGray(image));
        // Looks for exactly one entry equal to the text; other errors may stand beside it. The
        // three extra frames above would expose a repeated report.
        Assert.Single(m_Log.Errors, Fail);
    }

    [Fact]
    public void SetGrayImg_twice_before_the_load_starts_two_loads_and_both_grey()
    {
        using var f = Package();
        var (canvas, _, image) = Button();
        var other = canvas.Transform.Find("Button")!.Find("Icon")!.SceneObject.GetComponent<UiImage>()!;
        // Installing the package may already have made requests, so the test counts the difference
        // from here.
        int before = f.Requests.Count;
        // Both calls come before any frame runs, so the second cannot find the material loaded by
        // the first and starts a load of its own.
        UI_Gray.SetGrayImg(image.Transform, true);
        UI_Gray.SetGrayImg(other.Transform, true);
        Assert.Equal(2, f.Requests.Count - before);
        f.RunUntil(() => IsGray(image) && IsGray(other));
        UI_Gray.SetGrayImg(canvas.Transform, true, includeAllChildren: true);  // loaded: no further request
        Assert.Equal(2, f.Requests.Count - before);
    }

    [Fact]
    public void SetGrayImg_un_greys_a_whole_hierarchy_at_once_inactive_images_included_without_a_load()
    {
        // The package lacks the material on purpose: a load started by un-greying would show up
        // both as a request and as a logged error.
        using var f = Package(withMaterial: false);
        var (canvas, _, image) = Button();
        var icon = canvas.Transform.Find("Button")!.Find("Icon")!.SceneObject;
        // Un-greying through SetGrayImg puts the default material in place even though this one
        // was set by hand, unlike SetGray(false), which brings back the image's own.
        var own = new Material(Shader.Find("Velmar/UI/Gray"), "was grey");
        image.Material = own;
        icon.GetComponent<UiImage>()!.Material = own;
        icon.SetActive(false);
        int before = f.Requests.Count;
        UI_Gray.SetGrayImg(canvas.Transform, false, includeAllChildren: true);
        Assert.Same(UiGraphic.DefaultMaterial, image.Material);
        Assert.Same(UiGraphic.DefaultMaterial, icon.GetComponent<UiImage>()!.Material);
        Assert.Equal(before, f.Requests.Count);
        Assert.Empty(m_Log.Errors);

        var custom = new Material(Shader.Find("Velmar/UI/Gray"), "custom");
        // A material passed in is used at once, with no frame and no request, although the package
        // has none to offer.
        UI_Gray.SetGrayImg(image.Transform, true, customMaterial: custom);
        Assert.Same(custom, image.Material);
        UI_Gray.SetGrayImg(icon.Transform, true);                  // the custom material stays the shared one
        Assert.Same(custom, icon.GetComponent<UiImage>()!.Material);
        // A null transform is accepted and starts no load.
        UI_Gray.SetGrayImg(null, true);
        Assert.Equal(before, f.Requests.Count);
    }

    [Fact]
    public void FadeToAlpha_reaches_the_target_exactly_after_its_duration_of_unscaled_time_also_while_paused()
    {
        using var e = new TestEngine();
        var o = new SceneObject("Fader", typeof(RectLayout));
        var group = o.AddComponent<UiGroup>();
        var host = o.AddComponent<UiButton>();
        // Stops scaled time, so the fade can advance only by unscaled time.
        FrameTime.TimeScale = 0;
        // Sets the current frame's length to 0.05 s before the fade starts; its first step, run
        // inside StartRoutine, uses that length.
        e.Frames(1, 0.05);
        host.StartRoutine(group.FadeToAlpha(0f, 0.3f));
        Assert.Equal(1 - 0.05f / 0.3f, group.Alpha, 4);           // the first step already counts this frame
        // Three steps of 0.05 s have now counted: 1 - 0.15 / 0.3 = 0.5.
        e.Frames(2, 0.05);
        Assert.Equal(1 - 0.15f / 0.3f, group.Alpha, 4);
        // Six steps make 0.3 s. The check has no tolerance, so the fade must land on the target
        // itself and not on a rounded value near it.
        e.Frames(3, 0.05);
        Assert.Equal(0f, group.Alpha);
        e.Frames(1, 0.05);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0, e.Runtime.Routines.Count);

        // A duration of zero sets the target inside StartRoutine, without waiting for a frame.
        host.StartRoutine(group.FadeToAlpha(0.7f, 0));
        Assert.Equal(0.7f, group.Alpha);
        // Reset is unsupported on a C# iterator, so a fade cannot be rewound; a new one has to be
        // started.
        Assert.Throws<NotSupportedException>(() => group.FadeToAlpha(1, 1).Reset());
    }
}
