namespace Velmar.Engine.Scenes;

/// <summary>
/// A stored template: the objects of a scene file that belong to no loaded scene and whose hooks never run.
/// <see cref="Instantiate(Transform?)"/> builds a live copy from the file: same active state, name ending in "(Clone)".
/// </summary>
public sealed class SceneTemplate
{
    private readonly SceneDocument m_Document;

    private SceneTemplate(SceneDocument doc, SceneObject root) { m_Document = doc; Root = root; }

    public SceneObject Root { get; }
    public IReadOnlyList<SceneObject> Roots => [Root];
    public string Name => m_Document.Name;

    public static SceneTemplate FromFile(string path) => FromDocument(SceneDocument.Load(path));

    public static SceneTemplate FromDocument(SceneDocument doc)
    {
        var rt = EngineRuntime.Require();
        var roots = SceneBuilder.Build(doc, null, template: true, onlyRoot: 0);
        if (roots.Count == 0) throw new SceneFileException(doc.SourcePath, "objects", "a template needs one root object");
        var t = new SceneTemplate(doc, roots[0]);
        rt.m_Templates.Add(t);
        return t;
    }

    /// <summary>A live copy in the active scene (or under <paramref name="parent"/>); its hooks run inside this call.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var copy = SceneBuilder.Build(m_Document, null, template: true, nameSuffix: "(Clone)", onlyRoot: 0)[0];
        CopyActiveFlags(Root, copy);
        Place(copy, parent);
        return copy;
    }

    /// <summary>Puts a copy built as a template object into the active scene or under a parent; its hooks run here.</summary>
    private static void Place(SceneObject copy, Transform? parent)
    {
        var rt = EngineRuntime.Require();
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays: false);
            copy.SetSceneRecursive(parent.SceneObject.Scene, parent.SceneObject.IsTemplate);
        }
        else
        {
            copy.SetSceneRecursive(rt.ActiveScene, false);
            rt.ActiveScene.m_Roots.Add(copy);
        }
        copy.RefreshActiveInHierarchy();
    }

    /// <summary>The copy takes the template's active flags as they are now (they may differ from the file).</summary>
    private static void CopyActiveFlags(SceneObject from, SceneObject to)
    {
        to.SetActiveFlagForBuild(from.ActiveSelf);
        int n = Math.Min(from.Transform.ChildCount, to.Transform.ChildCount);
        for (int i = 0; i < n; i++) CopyActiveFlags(from.Transform.GetChild(i).SceneObject, to.Transform.GetChild(i).SceneObject);
    }

    /// <summary>
    /// A copy of <paramref name="original"/> with its children and components, in the active scene (or under
    /// <paramref name="parent"/>), named with "(Clone)" and with its hooks run inside this call. The root of a stored
    /// template is built again from its file. Any other object, live ones included, is copied through the engine's
    /// store and restore (<see cref="SceneStore"/>): its stored members, active and enabled flags and layers, with
    /// references to objects and components inside the original pointing at their copies and references outside it
    /// unchanged.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("The object to copy is missing or destroyed.", nameof(original));
        var rt = EngineRuntime.Require();
        var t = rt.m_Templates.FirstOrDefault(x => ReferenceEquals(x.Root, original));
        if (t is not null) return t.Instantiate(parent);
        var doc = SceneStore.Store(original);
        var copy = SceneBuilder.Build(doc, null, template: true, nameSuffix: "(Clone)")[0];
        Place(copy, parent);
        return copy;
    }
}
