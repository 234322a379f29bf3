using Velmar.Engine;

namespace Velmar;

/// <summary>Scene-object helpers.</summary>
public static class GameObjectExt_
{
    /// <summary>Sets <paramref name="mlayer"/> on every descendant of <paramref name="go"/>, depth first; <paramref name="go"/> keeps its own layer.</summary>
    public static void SetChildrenLayer(this SceneObject go, int mlayer)
    {
        var t = go.Transform;
        int count = t.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var child = t.GetChild(i).SceneObject;
            child.Layer = mlayer;
            SetChildrenLayer(child, mlayer);
        }
    }
}
