/*
 * Checks how RectLayout turns anchors, pivot, size and scale into rects, and how UiScaler fits a
 * reference resolution to the window. Tests build a canvas with nested rects and compare WorldRect
 * in canvas units, LocalRect relative to the pivot and ScreenRect in pixels with numbers worked
 * out by hand. A rect's x and y are its lower left corner, and y grows upwards. One scene is
 * loaded from text instead, to show that sizes are ready while components are being created.
 */
using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Engine.UI;
using Velmar.Testing;

namespace Velmar.Engine.Tests.UI;

[Collection(RuntimeCollection.Name)]
public class LayoutTests
{
    // parent 400x200 at the canvas centre (canvas 1080x1920 units): parent rect (340, 860, 400, 200)
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, 490, 935, 100, 50)]     // centred
    [InlineData(0, 0, 0, 0, 0, 0, 100, 50, 10, 20, 350, 880, 100, 50)]                   // bottom-left, pivot bottom-left
    [InlineData(1, 1, 1, 1, 1, 1, 100, 50, -10, -20, 630, 990, 100, 50)]                // top-right, pivot top-right
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, -20, -40, 0, 0, 350, 880, 380, 160)]             // stretched with a margin
    [InlineData(0, 0, 1, 0, 0.5f, 0, 0, 30, 0, 5, 340, 865, 400, 30)]                    // bottom strip
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 1, 100, 50, 0, 0, 540, 910, 100, 50)]         // pivot top-left at the centre
    public void Anchors_pivot_and_size_place_the_rect(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float sx, float sy, float posX, float posY, float x, float y, float w, float h)
    {
        using var e = Ui.Engine();
        var canvas = Ui.Canvas();
        var parent = Ui.Rect(canvas, "parent", new Vector2(400, 200));
        var child = (RectLayout)Ui.Rect(parent, "child", new Vector2(sx, sy), new Vector2(posX, posY)).Transform;
        // Size is the anchor span times the parent's size, plus SizeDelta. In the stretched row
        // that is 400 - 20 = 380 by 200 - 40 = 160, and the centred pivot puts the corner at 540 -
        // 190 = 350 and 960 - 80 = 880.
        child.AnchorMin = new(aminX, aminY); child.AnchorMax = new(amaxX, amaxY); child.Pivot = new(px, py);
        Assert.Equal(new UiRect(x, y, w, h), child.WorldRect);
        Assert.Equal(new Vector2(w, h), child.Size);
        // LocalRect has its origin at the pivot: with pivot (0, 1) and size 100 by 50 it starts at
        // (0, -50).
        Assert.Equal(new UiRect(-px * w, -py * h, w, h), child.LocalRect);
    }

    [Theory]
    [InlineData(1080, 1920, ScaleMatch.Fit, 0f, 1f)]
    [InlineData(540, 960, ScaleMatch.Fit, 0f, 0.5f)]
    [InlineData(1280, 720, ScaleMatch.Fit, 0f, 0.375f)]          // landscape window: the height limits
    [InlineData(1280, 720, ScaleMatch.Fill, 0f, 1.18518519f)]
    [InlineData(1280, 720, ScaleMatch.WidthOrHeight, 0f, 1.18518519f)]
    [InlineData(1280, 720, ScaleMatch.WidthOrHeight, 1f, 0.375f)]
    [InlineData(1280, 720, ScaleMatch.WidthOrHeight, 0.5f, 0.6666667f)] // geometric mean of the two ratios
    public void The_scaler_maps_the_reference_resolution_onto_the_screen(int sw, int sh, ScaleMatch match, float weight, float scale)
    {
        using var e = Ui.Engine(sw, sh);
        var canvas = Ui.Canvas(match: match, weight: weight);
        var c = canvas.GetComponent<UiCanvas>()!;
        // For 1280 by 720 the ratios are 1280 / 1080 = 1.185 and 720 / 1920 = 0.375. Fit takes the
        // smaller, Fill the larger, and a weight of 0.5 gives the root of their product, 0.667.
        Assert.Equal(scale, c.ScaleFactor, 4);
        var root = (RectLayout)canvas.Transform;
        // The root spans the whole window in canvas units, not the reference size: at scale 0.375,
        // 1280 pixels are about 3413 units wide.
        Assert.Equal(sw / scale, root.WorldRect.Width, 2);
        Assert.Equal(sh / scale, root.WorldRect.Height, 2);
        // a full-width bar of the reference layout spans the screen in pixels when the width is matched or fitted
        var bar = (RectLayout)Ui.Rect(canvas, "bar", new Vector2(1080, 60), new Vector2(0, -100)).Transform;
        Assert.Equal(1080 * scale, bar.ScreenRect.Width, 2);
        // The bar's centre is 100 units below the middle and half its height is 30, so its lower
        // edge is 130 units down.
        Assert.Equal(sh / 2f - 130 * scale, bar.ScreenRect.Y, 2);
    }

    private sealed class SizeReader : SceneComponent
    {
        public Vector2 SeenSize;
        public UiRect SeenScreen;
        /// <summary>
        /// Stores what the layout reports during the creation hook itself, so a size that became
        /// right only later would fail the test.
        /// </summary>
        private void WhenCreated()
        {
            var r = (RectLayout)Transform;
            SeenSize = r.Size;
            SeenScreen = r.ScreenRect;
        }
    }

    [Fact]
    public void A_creation_hook_of_a_scene_file_reads_real_sizes()
    {
        using var e = Ui.Engine(540, 960);
        // The plus sign in SizeReader's type name is how .NET reflection writes a nested class;
        // renaming or moving the class means changing this text too.
        e.Runtime.LoadScene(SceneDocument.Parse("""
        { "objects": [ { "name": "Canvas", "transform": { "type": "Velmar.Engine.UI.RectLayout" },
            "components": [ { "type": "Velmar.Engine.UI.UiCanvas" },
                            { "type": "Velmar.Engine.UI.UiScaler", "fields": { "ReferenceResolution": [1080, 1920], "Match": "Fit" } } ],
            "children": [ { "name": "Panel", "transform": { "type": "Velmar.Engine.UI.RectLayout",
                             "AnchorMin": [0, 0], "AnchorMax": [1, 0], "Pivot": [0.5, 0], "SizeDelta": [-80, 200], "AnchoredPosition": [0, 40] },
                "components": [ { "type": "Velmar.Engine.Tests.UI.LayoutTests+SizeReader" } ] } ] } ] }
        """));
        var reader = SceneObject.FindFirst<SizeReader>()!;
        // Width is 1080 - 80 = 1000, and the height is SizeDelta's 200 because the anchors have no
        // vertical span. At scale 540 / 1080 = 0.5, the corner (40, 40) becomes (20, 20) on
        // screen.
        Assert.Equal(new Vector2(1000, 200), reader.SeenSize);
        Assert.Equal(new UiRect(20, 20, 500, 100), reader.SeenScreen);
    }

    [Fact]
    public void Local_scale_scales_about_the_pivot_and_carries_to_children()
    {
        using var e = Ui.Engine();
        var canvas = Ui.Canvas();
        var parent = Ui.Rect(canvas, "p", new Vector2(200, 100));
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = (RectLayout)Ui.Rect(parent, "c", new Vector2(50, 50), new Vector2(25, 0)).Transform;
        Assert.Equal(new UiRect(340, 860, 400, 200), ((RectLayout)parent.Transform).WorldRect);
        // The parent's scale of 2 doubles the child's offset from 25 to 50 and its size from 50 to
        // 100.
        Assert.Equal(new UiRect(540 - 50 + 50, 960 - 50, 100, 100), child.WorldRect);
    }
}
