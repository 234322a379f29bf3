using System.Numerics;

namespace Velmar.Engine.UI;

/// <summary>Builds the plain pieces screens are made of in code: rect objects, centred labels and buttons.</summary>
public static class UiBuild
{
    /// <summary>The label colour used when none is given: a near-white.</summary>
    public static readonly Color TextColor = new(0.95f, 0.96f, 1f);

    /// <summary>The button colour used when none is given: the launcher blue.</summary>
    public static readonly Color ButtonColor = new(0.22f, 0.42f, 0.86f, 1f);

    /// <summary>A new object named <paramref name="name"/> under <paramref name="parent"/> with a rect layout of the
    /// given size at the given anchored position (anchors and pivot left at the centre).</summary>
    public static SceneObject Rect(string name, SceneObject parent, Vector2 size, Vector2 position)
    {
        var o = new SceneObject(name, typeof(RectLayout));
        o.Transform.SetParent(parent.Transform, false);
        var r = (RectLayout)o.Transform;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return o;
    }

    /// <summary>A label on a new <see cref="Rect"/>: centred both ways, single line cut with an ellipsis unless
    /// <paramref name="wrap"/>, <see cref="TextColor"/> unless <paramref name="color"/> is given; it takes no pointer.</summary>
    public static UiLabel Label(SceneObject parent, string name, string text, int fontSize, Vector2 size, Vector2 position,
        Color? color = null, bool wrap = false, TextOverflow overflow = TextOverflow.Ellipsis)
    {
        var label = Rect(name, parent, size, position).AddComponent<UiLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? TextColor;
        label.HorizontalAlign = HorizontalAlign.Center;
        label.VerticalAlign = VerticalAlign.Middle;
        label.WordWrap = wrap;
        label.Overflow = overflow;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A button on a new <see cref="Rect"/>: an image (<paramref name="sprite"/> if any, tinted
    /// <paramref name="color"/> or <see cref="ButtonColor"/>) and a <see cref="Label"/> child "Text" filling it;
    /// <paramref name="onClick"/> runs on each click.</summary>
    public static UiButton Button(SceneObject parent, string name, string text, int fontSize, Vector2 size, Vector2 position,
        Action onClick, Sprite? sprite = null, Color? color = null, Color? textColor = null)
    {
        var o = Rect(name, parent, size, position);
        var image = o.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.Color = color ?? ButtonColor;
        var button = o.AddComponent<UiButton>();
        button.Clicked.AddListener(onClick);
        Label(o, "Text", text, fontSize, size, Vector2.Zero, textColor);
        return button;
    }
}
