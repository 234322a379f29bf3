using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;

namespace Velmar.Testing;

/// <summary>
/// What a person does with the pointer: press and release at a control's place on the screen. The events go through
/// <see cref="PointerInput"/> as a window's would, so hit-testing, the canvases' raycasters and whatever lies above
/// the control decide what receives them. Positions are window pixels, y downward.
/// </summary>
public static class Person
{
    /// <summary>The centre of the object's rectangle on the screen, in window pixels (y downward).</summary>
    public static Vector2 WindowPoint(SceneObject control)
    {
        if (control.Transform is not RectLayout rect)
            throw new ArgumentException($"{control.Name} has no rectangle on the screen.", nameof(control));
        return ToWindow(rect.ScreenRect.Center);
    }

    /// <summary>A point in UI screen space (y upward) in window pixels (y downward).</summary>
    public static Vector2 ToWindow(Vector2 ui) => new(ui.X, DeviceInfo.ScreenHeight - ui.Y);

    /// <summary>Presses and releases at the centre of the control; the next main-loop drain dispatches both.</summary>
    public static Vector2 Click(SceneObject control)
    {
        var p = WindowPoint(control);
        Click(p);
        return p;
    }

    public static Vector2 Click(SceneComponent control) => Click(control.SceneObject);

    /// <summary>Clicks what a person could click by that name now (<see cref="Clickable"/>); fails the test when nothing is.</summary>
    public static Vector2 Click(string name) =>
        Click(Clickable(name) ?? throw new Xunit.Sdk.XunitException($"nothing named '{name}' to click"));

    /// <summary>Presses and releases at a window point.</summary>
    public static void Click(Vector2 window)
    {
        PointerInput.SimulateDown(window.X, window.Y);
        PointerInput.SimulateUp(window.X, window.Y);
    }

    /// <summary>
    /// The first active object of that name with an interactable button on it, below <paramref name="under"/> when
    /// given, or null: what a person could click by that name now. Whether the click reaches it is for the pointer
    /// input to decide (something above it takes the click).
    /// </summary>
    public static SceneObject? Clickable(string name, SceneObject? under = null) =>
        SceneObject.FindAll<UiButton>().FirstOrDefault(b => b.SceneObject.Name == name && b.IsInteractable && b.SceneObject.ActiveInHierarchy
            && (under is null || IsBelow(b.SceneObject, under)))?.SceneObject;

    private static bool IsBelow(SceneObject o, SceneObject root)
    {
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, root)) return true;
        return false;
    }
}
