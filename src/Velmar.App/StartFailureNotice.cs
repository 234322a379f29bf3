using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;

namespace Velmar.App;

/// <summary>
/// What the desktop host draws over the window when the launcher's chain stopped for good before the game's entry:
/// a dimmed window and a card with "The game could not start", the cause (as the summary line gives it) and "Close
/// the window to quit". The host's own objects, kept across scene loads, above every canvas of the game; they take
/// no pointer, and what lies beneath (the progress view) stays as the launcher left it.
/// </summary>
public static class StartFailureNotice
{
    public const string ObjectName = "StartFailureNotice";
    public const string Title = "The game could not start";
    public const string Hint = "Close the window to quit";
    public const int SortingOrder = 30000;

    /// <summary>The colour of the card behind the texts.</summary>
    public static readonly Color CardColor = new(0.36f, 0.10f, 0.12f, 1f);

    /// <summary>Shows the notice with <paramref name="cause"/> (replacing one already shown). Main thread.</summary>
    public static SceneObject Show(string cause)
    {
        if (SceneObject.Find(ObjectName) is { } shown) SceneObject.Destroy(shown);
        var root = new SceneObject(ObjectName, typeof(RectLayout));
        SceneObject.KeepAcrossSceneLoads(root);
        root.AddComponent<UiCanvas>().SortingOrder = SortingOrder;
        root.AddComponent<UiScaler>().Match = ScaleMatch.Fit;

        var dim = UiBuild.Rect("Dim", root, Vector2.Zero, Vector2.Zero);
        ((RectLayout)dim.Transform).Stretch();
        var shade = dim.AddComponent<UiImage>();
        shade.Color = new Color(0, 0, 0, 0.72f);
        shade.RaycastTarget = false;

        var card = UiBuild.Rect("Card", root, new Vector2(940, 620), Vector2.Zero);
        var back = card.AddComponent<UiImage>();
        back.Color = CardColor;
        back.RaycastTarget = false;
        UiBuild.Label(card, "Title", Title, 60, new Vector2(860, 110), new Vector2(0, 220));
        UiBuild.Label(card, "Cause", cause, 34, new Vector2(860, 300), new Vector2(0, 10), new Color(0.93f, 0.88f, 0.88f), wrap: true);
        UiBuild.Label(card, "Hint", Hint, 40, new Vector2(860, 90), new Vector2(0, -230));
        return root;
    }
}
