/*
 * Runs the UI in a real window and checks what comes out: pixels of captured frames, the number of
 * frames drawn, logged errors and button clicks. Each test makes a TestEngine, sets a RaylibWindow
 * as its backend, fills the scene, runs frames and only then looks at the result. All but the test
 * of scene and UI order load the shared JSON scene. Its canvas of 1080 x 1920 units fits a 540 x
 * 960 window at scale 0.5. Layout y goes up from the centre and window y goes down from the top,
 * so a centred element at (x, y) lands on pixel (270 + x/2, 480 - y/2).
 */
using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Engine.UI;
using Velmar.Testing;
using Xunit.Abstractions;

namespace Velmar.Engine.Raylib.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. They need that here,
/// because the overlay, the pointer input and the scene lookups are reached through static members.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowUiTests(ITestOutputHelper output)
{
    /// <summary>
    /// The pixel positions in the tests are worked out from these sizes and positions, so a change
    /// here moves them. BarBack and Bar have the same rectangle: the grey one shows where the
    /// half-filled green one leaves off. Tests find objects by the names Canvas and Bar, and the
    /// label and the button by their component type.
    /// </summary>
    private const string Scene = """
    { "name": "WindowUi",
      "objects": [
        { "name": "Canvas", "transform": { "type": "Velmar.Engine.UI.RectLayout" },
          "components": [
            { "type": "Velmar.Engine.UI.UiCanvas", "fields": { "SortingOrder": 0 } },
            { "type": "Velmar.Engine.UI.UiRaycaster" },
            { "type": "Velmar.Engine.UI.UiScaler", "fields": { "ReferenceResolution": [1080, 1920], "Match": "Fit" } } ],
          "children": [
            { "name": "BarBack", "transform": { "type": "Velmar.Engine.UI.RectLayout", "AnchoredPosition": [0, 300], "SizeDelta": [800, 60] },
              "components": [ { "type": "Velmar.Engine.UI.UiImage", "fields": { "Color": "#404040FF" } } ] },
            { "name": "Bar", "transform": { "type": "Velmar.Engine.UI.RectLayout", "AnchoredPosition": [0, 300], "SizeDelta": [800, 60] },
              "components": [ { "type": "Velmar.Engine.UI.UiImage", "id": "bar", "fields": { "Color": "#20C040FF", "Kind": "Filled", "FillAmount": 0.5 } } ] },
            { "name": "Status", "transform": { "type": "Velmar.Engine.UI.RectLayout", "SizeDelta": [1000, 120] },
              "components": [ { "type": "Velmar.Engine.UI.UiLabel", "id": "label",
                "fields": { "Text": "Loading 加载中 50%", "FontSize": 64, "Color": "#FFFFFFFF", "HorizontalAlign": "Center",
                            "VerticalAlign": "Middle", "WordWrap": false, "Overflow": "Ellipsis" } } ] },
            { "name": "Button", "transform": { "type": "Velmar.Engine.UI.RectLayout", "AnchoredPosition": [0, -300], "SizeDelta": [400, 150] },
              "components": [ { "type": "Velmar.Engine.UI.UiImage", "fields": { "Color": "#C03030FF" } },
                              { "type": "Velmar.Engine.UI.UiButton", "id": "button" } ] } ] } ] }
    """;

    /// <summary>
    /// Checks the bar by fixed pixels, but the text by the glyph positions the layout reports, so
    /// the text check does not depend on exact font metrics.
    /// </summary>
    [WindowFact]
    public void Screenshot_shows_the_bar_and_Latin_and_Chinese_glyphs()
    {
        using var e = new TestEngine();
        var window = new RaylibWindow("ui test", 540, 960) { FeedMouse = false };
        e.Runtime.Backend = window;
        e.Runtime.LoadScene(SceneDocument.Parse(Scene));
        e.Frames(2);
        var frame = window.CaptureFrame();
        string shot = Path.Combine(Path.GetTempPath(), "velmar-ui-window.png");
        window.SaveScreenshot(shot);
        output.WriteLine($"screenshot: {shot}");
        Assert.Equal(540, frame.Width);

        // the bar: 800x60 units at y +300 with a 0.5 scale -> 400x30 px centred at (270, 330); left half filled
        var (r, g, b) = Pixels.At(frame, 270 - 100, 330);
        // The bar covers x 70 to 470 and its fill ends at 270, so x 170 is well inside the green
        // half and x 370 well inside the empty one.
        Assert.True(g > 150 && r < 80 && b < 120, $"filled part is ({r},{g},{b})");
        (r, g, b) = Pixels.At(frame, 270 + 100, 330);
        // The back bar's #404040 is 64 in each channel, which lies inside 50 to 80.
        Assert.True(r is > 50 and < 80 && g is > 50 and < 80, $"empty part is ({r},{g},{b})");

        // the text: find where the Latin and the Chinese glyphs are laid out and look for glyph pixels there
        var item = UiScene.BuildDrawList().Single(i => i.Text is not null);
        var line = Assert.Single(item.Text!.Lines);
        Assert.Equal("Loading 加载中 50%", line.Text);
        // ScreenRect has its y going up from the bottom, the captured frame has it going down from
        // the top. Subtracting YMax from the frame height gives the top edge of the rectangle in
        // frame rows; the line's own offset is then added.
        float left = item.ScreenRect.X + line.X, top = frame.Height - item.ScreenRect.YMax + line.Y, bottom = top + item.Text.LineHeight;
        var glyphs = line.Glyphs;
        // "Loading" is glyphs 0 to 6, the space is 7 and the three Chinese characters are 8 to 10.
        // Other text in the scene needs other numbers here.
        var latin = glyphs.Take(7).ToArray();
        var cjk = glyphs.Skip(8).Take(3).ToArray();
        // The Chinese glyphs must come from the fallback font and the Latin ones from the main
        // font. Both checks go by file name, so the test depends on these two fonts being the ones
        // the engine picks.
        Assert.All(cjk, c => Assert.EndsWith("DroidSansFallbackFull.ttf", c.Face.Path));
        Assert.All(latin, c => Assert.EndsWith("DejaVuSans.ttf", c.Face.Path));
        // Counts bright pixels from the start of the first letter to the end of the last one's
        // advance, over the full line height.
        int latinPixels = Pixels.Bright(frame, left + latin[0].X, top, left + latin[^1].X + latin[^1].Advance, bottom, 160);
        // Each Chinese character is counted in its own column, so one missing glyph fails even
        // when its neighbours are drawn.
        foreach (var c in cjk)
        {
            int n = Pixels.Bright(frame, left + c.X, top, left + c.X + c.Advance, bottom, 160);
            output.WriteLine($"U+{c.Codepoint:X4}: {n} glyph pixels");
            Assert.True(n > 40, $"no glyph pixels for U+{c.Codepoint:X4}");
        }
        Assert.True(latinPixels > 150, $"only {latinPixels} glyph pixels for \"Loading\"");
        // the background between the bar and the text stays clear
        Assert.Equal(0, Pixels.Bright(frame, 0, bottom + 40, 540, bottom + 80, 160));
    }

    /// <summary>
    /// Checks the glyphs one by one in a line that mixes two scripts at a larger size, so a glyph
    /// lost while others are added to the atlas cannot hide behind the rest.
    /// </summary>
    [WindowFact]
    public void Every_glyph_of_a_mixed_line_is_drawn_even_when_the_atlas_must_grow()
    {
        using var e = new TestEngine();
        var window = new RaylibWindow("ui test", 540, 960) { FeedMouse = false };
        e.Runtime.Backend = window;
        e.Runtime.LoadScene(SceneDocument.Parse(Scene));
        var label = SceneObject.FindFirst<UiLabel>()!;
        ((RectLayout)label.Transform).SizeDelta = new Vector2(1060, 160);
        // At scale 0.5 this is 48 px text in a box of 530 x 80 px. The box is widened along with
        // the font, since the label cuts off with an ellipsis what does not fit.
        label.FontSize = 96;
        label.Text = "Velmar 引擎";
        e.Frames(2);
        var frame = window.CaptureFrame();
        var item = UiScene.BuildDrawList().Single(i => i.Text is not null);
        var line = Assert.Single(item.Text!.Lines);
        // Truncated text would have dropped glyphs from the line, and the loop below would then
        // pass without looking at them.
        Assert.False(item.Text.Truncated);
        float left = item.ScreenRect.X + line.X, top = frame.Height - item.ScreenRect.YMax + line.Y, bottom = top + item.Text.LineHeight;
        // A space has an advance but no pixels, so it is left out.
        foreach (var c in line.Glyphs.Where(g => g.Codepoint != ' '))
        {
            int n = Pixels.Bright(frame, left + c.X, top, left + c.X + c.Advance, bottom, 160);
            Assert.True(n > 15, $"no glyph pixels for U+{c.Codepoint:X4} ({char.ConvertFromUtf32(c.Codepoint)})");
        }
    }

    /// <summary>
    /// Follows one frame from texture to screen to PNG file and back, then lays the overlay over it
    /// and takes it away again.
    /// </summary>
    [WindowFact]
    public void Sprites_draw_as_textures_the_overlay_covers_everything_and_screenshots_decode_back()
    {
        using var e = new TestEngine();
        var window = new RaylibWindow("ui test", 540, 960) { FeedMouse = false };
        e.Runtime.Backend = window;
        e.Runtime.LoadScene(SceneDocument.Parse(Scene));
        // a 4x1 texture, left half magenta, right half cyan, stretched over 200x100 units (100x50 px) at y -600
        var tex = new Texture(4, 1, [255, 0, 255, 255, 255, 0, 255, 255, 0, 255, 255, 255, 0, 255, 255, 255]);
        // The sprite hangs under the scene's canvas and so gets its 0.5 scale. It covers x 220 to
        // 320 and y 755 to 805 in the window.
        var obj = new SceneObject("sprite", typeof(RectLayout));
        obj.Transform.SetParent(SceneObject.Find("Canvas")!.Transform, false);
        ((RectLayout)obj.Transform).SizeDelta = new Vector2(200, 100);
        ((RectLayout)obj.Transform).AnchoredPosition = new Vector2(0, -600);
        obj.AddComponent<UiImage>().Sprite = new Sprite(tex);
        e.Frames(1);
        var frame = window.CaptureFrame();
        // centre (270, 480 + 300); between the two magenta texels and between the two cyan ones
        var (r, g, b) = Pixels.At(frame, 270 - 25, 780);
        Assert.True(r > 200 && g < 80 && b > 200, $"left of the sprite is ({r},{g},{b})");
        (r, g, b) = Pixels.At(frame, 270 + 25, 780);
        Assert.True(r < 80 && g > 200 && b > 200, $"right of the sprite is ({r},{g},{b})");

        string shot = Path.Combine(Path.GetTempPath(), "velmar-ui-window-2.png");
        window.SaveScreenshot(shot);
        // No frame runs between the capture and the screenshot, so both show the same picture. PNG
        // is lossless, so the pixels must match exactly.
        var decoded = PngDecoder.Decode(File.ReadAllBytes(shot));
        Assert.Equal((frame.Width, frame.Height), (decoded.Width, decoded.Height));
        Assert.Equal(frame.Pixels, decoded.Pixels);

        // The test runs no frame between Show or Clear and the capture, so CaptureFrame itself has
        // to reflect the overlay's present state. One sample is over the bar and one in an empty
        // corner, to show that it covers UI and background alike.
        ScreenOverlay.Show(new Color(0, 0, 1));
        frame = window.CaptureFrame();
        Assert.Equal((0, 0, 255), ((int, int, int))Pixels.At(frame, 270, 330));   // over the bar
        Assert.Equal((0, 0, 255), ((int, int, int))Pixels.At(frame, 5, 5));
        ScreenOverlay.Clear();
        frame = window.CaptureFrame();
        Assert.NotEqual((0, 0, 255), ((int, int, int))Pixels.At(frame, 5, 5));
    }

    /// <summary>
    /// Makes a PNG that can be loaded but not fully decoded, and checks that the failure is
    /// reported once and leaves the other elements alone.
    /// </summary>
    [WindowFact]
    public void A_sprite_whose_image_data_is_broken_is_skipped_with_one_error_and_the_rest_still_draws()
    {
        using var e = new TestEngine();
        var window = new RaylibWindow("ui test", 540, 960) { FeedMouse = false };
        e.Runtime.Backend = window;
        e.Runtime.LoadScene(SceneDocument.Parse(Scene));
        e.Frames(1);
        // The random part of the name keeps separate runs from using the same file, which is
        // deleted as soon as its bytes are read.
        string shot = Path.Combine(Path.GetTempPath(), $"velmar-ui-broken-{Guid.NewGuid():N}.png");
        window.SaveScreenshot(shot);
        // In a PNG the height is at bytes 20 to 23, big-endian: 8 bytes of signature, 4 of chunk
        // length, 4 of chunk type and 4 of width come before it. The real height is 960, so
        // writing 961 asks for one row that is not there.
        byte[] png = File.ReadAllBytes(shot);
        File.Delete(shot);
        // a header that promises one row more than the image data holds: found only when the pixels are decoded
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 961);
        var obj = new SceneObject("broken", typeof(RectLayout));
        obj.Transform.SetParent(SceneObject.Find("Canvas")!.Transform, false);
        ((RectLayout)obj.Transform).SizeDelta = new Vector2(200, 100);
        ((RectLayout)obj.Transform).AnchoredPosition = new Vector2(0, -600);
        // This call has to succeed although the header was changed without renewing its checksum;
        // the error is expected only once the sprite is drawn. The name given here is what the
        // error is searched for below.
        obj.AddComponent<UiImage>().Sprite = new Sprite(PngDecoder.Decode(png, "broken.png"));

        // Several frames with the broken sprite in view, so an error logged again on each attempt
        // would break the count of one.
        e.Frames(3);
        var frame = window.CaptureFrame();
        var (r, g, b) = Pixels.At(frame, 270 - 100, 330); // the bar's filled half
        Assert.True(g > 150 && r < 80 && b < 120, $"the bar is ({r},{g},{b})");
        var errors = e.Errors.Where(m => m.Contains("broken.png", StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        Assert.Contains("cannot be decoded", errors[0]);
    }

    /// <summary>
    /// Counts the frames really drawn while the runtime keeps stepping. Each step makes one change,
    /// runs one frame and compares the count.
    /// </summary>
    [WindowFact]
    public void An_unchanged_frame_is_not_drawn_again_and_a_change_draws_at_once()
    {
        using var e = new TestEngine();
        // With an interval of a day no redraw comes from idle time alone, so each one counted
        // below is caused by a change.
        var window = new RaylibWindow("ui test", 540, 960) { FeedMouse = false, IdleRedrawInterval = TimeSpan.FromDays(1) };
        e.Runtime.Backend = window;
        e.Runtime.LoadScene(SceneDocument.Parse(Scene));
        var label = SceneObject.FindFirst<UiLabel>()!;
        var bar = SceneObject.Find("Bar")!.GetComponent<UiImage>()!;
        e.Frames(2); // the scene's first frames lay it out
        // The frames drawn during layout are left out by counting from here.
        long start = window.FramesDrawn;
        // Drawn is the running total since the start, not the number for the step. A step that
        // should cause a redraw raises it by one, and the others repeat it. The order matters too:
        // the bar is changed while it is still visible and hidden only afterwards.
        var steps = new (string What, Action Change, long Drawn)[]
        {
            ("nothing changed", () => { }, 0),
            ("nothing changed", () => { }, 0),
            ("text", () => label.Text = "Loading 加载中 60%", 1),
            ("nothing changed", () => { }, 1),
            ("fill", () => bar.FillAmount = 0.6f, 2),
            ("colour", () => bar.Color = new Color(1, 0, 0), 3),
            ("hidden", () => bar.SceneObject.SetActive(false), 4),
            ("nothing changed", () => { }, 4),
            ("overlay", () => ScreenOverlay.Show(new Color(0, 0, 0, 0.5f)), 5),
            ("overlay gone", ScreenOverlay.Clear, 6),
        };
        foreach (var (what, change, drawn) in steps)
        {
            change();
            e.Frames(1);
            Assert.True(drawn == window.FramesDrawn - start, $"after '{what}': {window.FramesDrawn - start} frames drawn, expected {drawn}");
        }
        // Two layout frames and one for each step, so skipping a draw must not skip the frame's
        // logic.
        Assert.Equal(2 + steps.Length, e.Runtime.FrameCount); // every frame ran, drawn or not
    }

    /// <summary>
    /// Sends simulated clicks through the window's own input step rather than calling the button
    /// directly. FeedMouse keeps its default here, unlike in the other tests.
    /// </summary>
    [WindowFact]
    public void A_click_fed_below_the_window_polling_runs_the_button_listener()
    {
        using var e = new TestEngine();
        var window = new RaylibWindow("ui test", 540, 960);
        e.Runtime.Backend = window;
        e.Runtime.LoadScene(SceneDocument.Parse(Scene));
        var button = SceneObject.FindFirst<UiButton>()!;
        int clicks = 0;
        button.Clicked.AddListener(() => clicks++);
        // The button needs a laid-out rectangle before a click can hit it, so a frame runs first.
        e.Frames(1);

        // button: 400x150 units at y -300, scale 0.5 -> centred at window (270, 480 + 150)
        PointerInput.SimulateClick(270, 630);
        // The click is simulated first, the window's input step follows and the frame comes last,
        // so that the frame can deliver the click to the button.
        window.BeforeFrame(e.Runtime);
        e.Frames(1);
        Assert.Equal(1, clicks);

        // a click beside it does nothing
        PointerInput.SimulateClick(20, 630);
        window.BeforeFrame(e.Runtime);
        e.Frames(1);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Puts three squares of the same blue side by side, so that differences between them come from
    /// the materials alone, and below them a white square inside a smaller clip.
    /// </summary>
    [WindowFact]
    public void Materials_draw_with_their_shaders_and_a_clip_rect_cuts_what_lies_outside_it()
    {
        using var e = new TestEngine();
        var window = new RaylibWindow("ui test", 540, 960) { FeedMouse = false };
        e.Runtime.Backend = window;
        e.Runtime.LoadScene(SceneDocument.Parse(Scene));
        var canvas = SceneObject.Find("Canvas")!;
        // Makes a square of 200 units, which is 100 px, centred at the given offset from its
        // parent; without a parent it goes on the canvas.
        SceneObject Square(string name, Vector2 at, Color color, SceneObject? parent = null)
        {
            var o = new SceneObject(name, typeof(RectLayout));
            o.Transform.SetParent((parent ?? canvas).Transform, false);
            ((RectLayout)o.Transform).SizeDelta = new Vector2(200, 200);
            ((RectLayout)o.Transform).AnchoredPosition = at;
            o.AddComponent<UiImage>().Color = color;
            return o;
        }
        var blue = new Color(0.1f, 0.3f, 0.9f);
        Square("plain", new Vector2(-300, -650), blue);
        var gray = Square("gray", new Vector2(0, -650), blue).GetComponent<UiImage>()!;
        gray.Material = new Material(Shader.Find("Velmar/UI/Gray"), "gray");
        var half = Square("half", new Vector2(300, -650), blue).GetComponent<UiImage>()!;
        // A second material on the same shader, so setting the amount here leaves the fully grey
        // square alone.
        half.Material = new Material(Shader.Find("Velmar/UI/Gray"), "half");
        half.Material.SetFloat("_Amount", 0.5f);
        // a 100 x 100 clip with a 200 x 200 square below it: only the clip's part shows
        var clip = new SceneObject("clip", typeof(RectLayout));
        clip.Transform.SetParent(canvas.Transform, false);
        ((RectLayout)clip.Transform).SizeDelta = new Vector2(100, 100);
        ((RectLayout)clip.Transform).AnchoredPosition = new Vector2(0, -850);
        clip.AddComponent<UiClipRect>();
        // The square sits at the clip's centre and is twice its size, so it would show on all
        // sides if it were not cut.
        Square("clipped", Vector2.Zero, new Color(1, 1, 1), clip);
        e.Frames(1);
        var frame = window.CaptureFrame();
        window.SaveScreenshot(Path.Combine(Path.GetTempPath(), "velmar-ui-materials.png"));

        // the squares' centres: x 120, 270, 420 at window y 480 + 325 (0.5 px per unit)
        var plain = Pixels.At(frame, 120, 805);
        var grey = Pixels.At(frame, 270, 805);
        var mixed = Pixels.At(frame, 420, 805);
        output.WriteLine($"plain {plain}, grey {grey}, half {mixed}");
        Assert.True(plain.B > plain.R + 100, $"the default shader changed the colour: {plain}");
        Assert.True(Math.Abs(grey.R - grey.B) <= 2 && Math.Abs(grey.G - grey.B) <= 2, $"not grey: {grey}");
        // 0.31 × 255 is about 79, inside the range, while the plain square's red is only about 26.
        Assert.InRange((int)grey.R, 55, 85);                              // 0.299·0.1 + 0.587·0.3 + 0.114·0.9 ≈ 0.31
        // A partial amount must lie between the two others: less blue than plain, more red than
        // plain, and still more blue than red.
        Assert.True(mixed.B > mixed.R && mixed.B < plain.B && mixed.R > plain.R, $"not half grey: {mixed}");

        // the clip: 50 x 50 px centred at (270, 905); the square reaches 50 px beyond it on every side
        Assert.True(Pixels.At(frame, 270, 905).R > 200);
        // The clip covers x 245 to 295 and y 880 to 930. These two areas lie above and to the left
        // of it, inside the uncut square's reach and 2 px clear of the edge.
        Assert.Equal(0, Pixels.Bright(frame, 220, 860, 320, 878, 160));
        Assert.Equal(0, Pixels.Bright(frame, 200, 885, 243, 925, 160));
        // This area is 46 x 46 = 2116 px inside the clip, so more than 1900 bright ones means it
        // is nearly filled.
        Assert.True(Pixels.Bright(frame, 247, 882, 293, 928, 160) > 1900);
    }

    /// <summary>
    /// Builds its own small scene with a wall filling the view and a UI panel in the middle, then
    /// reads one pixel on the panel and one beside it.
    /// </summary>
    [WindowFact]
    public void The_scene_draws_before_the_UI_so_the_UI_stays_on_top()
    {
        using var e = new TestEngine();
        var window = new RaylibWindow("scene test", 480, 480) { FeedMouse = false };
        e.Runtime.Backend = window;
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 5);
        // The wall's near face is at z 4.5 and reaches 10 units to each side, so it still shows
        // near the corner of the picture.
        wall.AddComponent<MeshHolder>().Mesh = Mesh.Box(new Vector3(20, 20, 1));
        wall.AddComponent<MeshDrawer>().Color = new Color(1, 0, 0);
        new SceneObject("Camera").AddComponent<SceneCamera>();
        var canvas = new SceneObject("Canvas", typeof(RectLayout));
        canvas.AddComponent<UiCanvas>();
        var panel = new SceneObject("Panel", typeof(RectLayout));
        panel.Transform.SetParent(canvas.Transform, false);
        ((RectLayout)panel.Transform).SizeDelta = new Vector2(100, 100);
        panel.AddComponent<UiImage>().Color = new Color(0, 0, 1);
        e.Frames(1);
        var frame = window.CaptureFrame();
        Assert.Equal((0, 0, 255), ((int, int, int))Pixels.At(frame, 240, 240));   // the UI image
        var behind = Pixels.At(frame, 20, 20);
        // The wall's front face is lit at about 0.74, which gives a red near 189; the limit of 150
        // leaves room for that shading.
        Assert.True(behind.R > 150 && behind.B < 50, "the wall is not behind the UI"); // the lit wall
    }
}
