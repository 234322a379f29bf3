/*
 * Checks that SetChildrenLayer changes the layer of all descendants of an object, at any depth,
 * and leaves the object's own layer alone.
 */
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Utility;

[Collection(RuntimeCollection.Name)]
public class GameObjectExtTests
{
    [Fact]
    public void Setting_the_children_layer_reaches_every_descendant_but_not_the_object()
    {
        using var e = new TestEngine();
        var root = new SceneObject("Root") { Layer = 1 };
        var a = new SceneObject("A");
        var a1 = new SceneObject("A1");
        var b = new SceneObject("B");
        a.Transform.SetParent(root.Transform);
        a1.Transform.SetParent(a.Transform);
        b.Transform.SetParent(root.Transform);
        // A1 is two levels down and inactive, so it shows that neither depth nor activity exempts
        // a descendant.
        a1.SetActive(false);
        root.SetChildrenLayer(7);
        // The order is Root, A, A1, B; Root keeps its 1.
        Assert.Equal([1, 7, 7, 7], root.SelfAndDescendants().Select(o => o.Layer));
        a1.SetChildrenLayer(9); // no children: nothing changes
        Assert.Equal([1, 7, 7, 7], root.SelfAndDescendants().Select(o => o.Layer));
    }
}
