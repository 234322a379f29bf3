using Velmar.Engine.UI;

namespace Velmar;

/// <summary>Greying of images.</summary>
public static class ImageExt_
{
    /// <summary>Greys or restores the image through a <see cref="UI_Gray"/> on its object, added where missing.</summary>
    public static void SetGray(this UiImage img, bool isGray) => ButtonExt_.Gray(img.SceneObject, isGray);
}
