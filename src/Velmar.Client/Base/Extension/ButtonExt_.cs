using Velmar.Engine;
using Velmar.Engine.UI;

namespace Velmar;

/// <summary>Greying of buttons.</summary>
public static class ButtonExt_
{
    /// <summary>
    /// Greys or restores the button and every object of its active hierarchy (its own object included, so that one
    /// twice) through a <see cref="UI_Gray"/> on each, added where missing.
    /// </summary>
    public static void SetGray(this UiButton btn, bool isGray)
    {
        Gray(btn.SceneObject, isGray);
        foreach (var rect in btn.SceneObject.GetComponentsInChildren<RectLayout>()) Gray(rect.SceneObject, isGray);
    }

    internal static void Gray(SceneObject obj, bool isGray) =>
        (obj.GetComponent<UI_Gray>() ?? obj.AddComponent<UI_Gray>()).SetGray(isGray, false);
}
