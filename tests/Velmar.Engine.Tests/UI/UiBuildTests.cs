using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Testing;

namespace Velmar.Engine.Tests.UI;

[Collection(RuntimeCollection.Name)]
public class UiBuildTests
{
    [Fact]
    public void A_built_button_is_placed_on_its_parent_with_a_centred_label_filling_it_and_takes_the_click()
    {
        using var e = Ui.Engine();
        var canvas = Ui.Canvas();
        var bar = UiBuild.Rect("Bar", canvas, new Vector2(1000, 140), new Vector2(0, 300));
        int clicks = 0;
        var button = UiBuild.Button(bar, "Back", "‹ Back", 44, new Vector2(260, 110), new Vector2(-380, 0), () => clicks++);

        var rect = (RectLayout)button.Transform;
        Assert.Same(bar.Transform, rect.Parent);
        Assert.Equal("Back", button.SceneObject.Name);
        // UiRect takes left, bottom, width, height. The bar's centre is (540, 960 + 300) and the
        // button's is 380 further left, at (160, 1260); taking off half of 260 by 110 gives the
        // corner (30, 1205).
        Assert.Equal(new UiRect(540 - 380 - 130, 960 + 300 - 55, 260, 110), rect.WorldRect);
        var image = button.GetComponent<UiImage>()!;
        Assert.Equal(UiBuild.ButtonColor, image.Color);
        Assert.Null(image.Sprite);

        var label = button.GetComponentInChildren<UiLabel>()!;
        Assert.Equal("Text", label.SceneObject.Name);
        Assert.Equal(rect.WorldRect, ((RectLayout)label.Transform).WorldRect);
        Assert.Equal(("‹ Back", 44), (label.Text, (int)label.FontSize));
        Assert.Equal((HorizontalAlign.Center, VerticalAlign.Middle), (label.HorizontalAlign, label.VerticalAlign));
        Assert.Equal((false, TextOverflow.Ellipsis, false), (label.WordWrap, label.Overflow, label.RaycastTarget));
        Assert.Equal(UiBuild.TextColor, label.Color);

        Ui.Click(e, rect);
        Assert.Equal(1, clicks);                               // the label lets the hit through to the button
    }

    [Fact]
    public void A_label_takes_the_given_colour_wrap_and_overflow()
    {
        using var e = Ui.Engine();
        var canvas = Ui.Canvas();
        var color = new Color(0.93f, 0.95f, 1f);
        var label = UiBuild.Label(canvas, "Status", "two\nlines", 36, new Vector2(980, 330), new Vector2(0, 560),
            color, wrap: true, overflow: TextOverflow.Overflow);

        // Centre (540, 960 + 560) less half of 980 by 330 gives the corner (50, 1355).
        Assert.Equal(new UiRect(50, 960 + 560 - 165, 980, 330), ((RectLayout)label.Transform).WorldRect);
        Assert.Equal((color, true, TextOverflow.Overflow), (label.Color, label.WordWrap, label.Overflow));
    }
}
