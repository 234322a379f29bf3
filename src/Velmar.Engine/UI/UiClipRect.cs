namespace Velmar.Engine.UI;

/// <summary>
/// Clips the graphics below its object to its rectangle when drawn, and pointer hits with them (a scroll view's
/// viewport). Its own object's graphics are not clipped by it; nested clips intersect.
/// </summary>
public sealed class UiClipRect : SceneComponent;
