/*
 * Holds the list of root objects, which SceneObject and SceneBuilder edit directly through
 * m_Roots; Roots is a live read-only view of it, not a copy.
 */
namespace Velmar.Engine;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> m_Roots = new();

    internal Scene(string name, string path, int handle) { Name = name; Path = path; Handle = handle; }

    public string Name { get; }
    public string Path { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> Roots => m_Roots;

    public override string ToString() => Name;
}
