/*
 * Builds the second form's card in code during OnInit, on the form's own object, and hands control
 * to the inherited Close when its one button is clicked.
 */
using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Framework;

namespace Velmar.Showcase
{
    /// <summary>The second form, in the higher group: a card over the list form that closes with a fade-out.</summary>
    public sealed class ShowcasePopupForm : UGuiForm
    {
        protected override void OnInit(object? userData)
        {
            base.OnInit(userData);
            var card = UiBuild.Rect("Card", SceneObject, new Vector2(760, 560), new Vector2(0, 260));
            var image = card.AddComponent<UiImage>();
            image.Sprite = ResourceStore.Load<Sprite>("Sprites/Launcher/Card");
            image.Color = new Color(0.80f, 0.52f, 0.16f, 1f);
            UiBuild.Label(card, "Title", "第二个表单 · Second form", 48, new Vector2(700, 80), new Vector2(0, 180));
            // The depths here are fixed words, not read from the form groups, so edit this text by
            // hand if the groups' depths change.
            UiBuild.Label(card, "Text", "Group depth 3, drawn above depth 1", 34, new Vector2(700, 70), new Vector2(0, 70));
            ShowcaseUi.Button(card, "ClosePopup", "Close (fade out)", 38, new Vector2(460, 110), new Vector2(0, -140), () => Close());
        }
    }
}
