using Velmar.Engine;

namespace Velmar.Showcase
{
    /// <summary>
    /// One screen of the showcase menu: a subsystem shown working in the window. The menu builds it under a panel
    /// object of its own when its button is pressed and destroys that panel when the player goes back, so a screen
    /// owns nothing outside the panel unless it releases it in <see cref="Close"/>.
    /// </summary>
    public interface IShowcaseScreen
    {
        /// <summary>The button text in the menu; also the screen's name in logs and tests.</summary>
        string Title { get; }

        /// <summary>Builds the screen's objects under <paramref name="panel"/> (a full-window UI rectangle below the menu's back bar).</summary>
        void Open(SceneObject panel);

        /// <summary>Releases what the screen holds outside its panel; the panel itself is destroyed by the menu.</summary>
        void Close();
    }
}
