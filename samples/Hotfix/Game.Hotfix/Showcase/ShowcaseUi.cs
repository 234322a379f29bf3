using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;

namespace Velmar.Showcase
{
    /// <summary>What the showcase's screens share on top of <see cref="UiBuild"/>.</summary>
    internal static class ShowcaseUi
    {
        /// <summary>The launcher's button sprite.</summary>
        public static Sprite? ButtonSprite => ResourceStore.Load<Sprite>("Sprites/Launcher/Button");

        /// <summary>A launcher-blue button with the launcher sprite and a label of the given size.</summary>
        public static UiButton Button(SceneObject parent, string name, string text, int fontSize, Vector2 size, Vector2 position, Action onClick) =>
            UiBuild.Button(parent, name, text, fontSize, size, position, onClick, ButtonSprite);
    }
}
