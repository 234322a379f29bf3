/*
 * Builds UI objects from code so that callers need only give a parent, size and position. Rect
 * creates the bare object, Label puts text on one, and Button combines a Rect with an image, a
 * click handler and a Label of the same size.
 */
using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Framework;

namespace Velmar.Showcase
{
    /// <summary>Small builders of the showcase's UI objects.</summary>
    internal static class FormsShowcaseUi
    {
        public static SceneObject Rect(string name, SceneObject parent, Vector2 size, Vector2 position)
        {
            // The object is created with a RectLayout as its transform, which is what makes the
            // cast below valid.
            var o = new SceneObject(name, typeof(RectLayout));
            o.Transform.SetParent(parent.Transform, false);
            var r = (RectLayout)o.Transform;
            r.SizeDelta = size;
            r.AnchoredPosition = position;
            return o;
        }

        public static UiButton Button(SceneObject parent, string name, string text, Vector2 size, Vector2 position, Action onClick)
        {
            var o = Rect(name, parent, size, position);
            var image = o.AddComponent<UiImage>();
            image.Sprite = ResourceStore.Load<Sprite>("Sprites/Launcher/Button");
            image.Color = new Color(0.22f, 0.42f, 0.86f, 1f);
            var button = o.AddComponent<UiButton>();
            button.Clicked.AddListener(onClick);
            // The caption is a child object named "Text" that covers the whole button; Label turns
            // off its RaycastTarget, so presses go to the button's image and not to the text.
            Label(o, "Text", text, 38, size, Vector2.Zero);
            return button;
        }

        public static UiLabel Label(SceneObject parent, string name, string text, int fontSize, Vector2 size, Vector2 position)
        {
            var label = Rect(name, parent, size, position).AddComponent<UiLabel>();
            label.Text = text;
            label.FontSize = fontSize;
            label.Color = new Color(0.95f, 0.96f, 1f);
            label.HorizontalAlign = HorizontalAlign.Center;
            label.VerticalAlign = VerticalAlign.Middle;
            label.WordWrap = false;
            // With wrapping off, text wider than the rectangle is cut with an ellipsis on its
            // single line.
            label.Overflow = TextOverflow.Ellipsis;
            label.RaycastTarget = false;
            return label;
        }
    }
}
