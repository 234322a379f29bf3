namespace Velmar.Engine.UI;

/// <summary>
/// Lets the pointer hit the graphics of its canvas: a canvas takes pointer hits only while it, or a canvas above it,
/// carries an enabled raycaster. Graphics of a canvas without one neither receive nor block hits.
/// </summary>
public sealed class UiRaycaster : SceneComponent;
