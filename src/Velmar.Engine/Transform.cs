using System.Numerics;

namespace Velmar.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy.
/// Every scene object has exactly one, as its first component.
/// </summary>
public class Transform : SceneComponent
{
    private Transform? m_Parent;
    internal readonly List<Transform> m_Children = new();

    [StoredField] private Vector3 m_LocalPosition;

    /// <summary>Position in the parent's space. A UI rect's is what its layout places (see <see cref="UI.RectLayout"/>).</summary>
    public virtual Vector3 LocalPosition { get => m_LocalPosition; set => m_LocalPosition = value; }
    [field: StoredField] public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    [field: StoredField] public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => m_Parent;
    public int ChildCount => m_Children.Count;
    public Transform GetChild(int index) => m_Children[index];
    public IReadOnlyList<Transform> Children => m_Children;

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);
            return m_Parent is null ? local : local * m_Parent.LocalToWorld;
        }
    }

    /// <summary>A point of this object's local space in world space (scale, rotation, position, then the parents').</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 Position
    {
        get => m_Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, m_Parent.LocalToWorld);
        set
        {
            if (m_Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(m_Parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation: the local rotation followed by the parent's world rotation.</summary>
    public Quaternion Rotation
    {
        get => m_Parent is null ? LocalRotation : Quaternion.Concatenate(LocalRotation, m_Parent.Rotation);
        set => LocalRotation = m_Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(m_Parent.Rotation));
    }

    /// <summary>World scale as the product of the local scales up the hierarchy (rotation ignored).</summary>
    public Vector3 LossyScale => m_Parent is null ? LocalScale : LocalScale * m_Parent.LossyScale;

    public Transform Root => m_Parent is null ? this : m_Parent.Root;

    public int SiblingIndex => m_Parent is null ? SceneObject.SiblingIndexInScene : m_Parent.m_Children.IndexOf(this);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root of the scene it is in).
    /// With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept; otherwise the local ones.
    /// The object and its descendants move into the parent's scene (a template parent makes them template objects);
    /// hooks run when that changes whether they are active in the hierarchy.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, m_Parent)) return;
        if (m_Destroyed) throw new InvalidOperationException("The transform is destroyed.");
        if (parent is not null && parent.m_Destroyed) throw new InvalidOperationException("The new parent is destroyed.");
        for (var p = parent; p is not null; p = p.m_Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be parented to its own descendant.");
        Vector3 world = Position; Quaternion worldRot = Rotation; Vector3 worldScale = LossyScale;
        var obj = SceneObject;
        if (m_Parent is not null) m_Parent.m_Children.Remove(this);
        else obj.Scene?.m_Roots.Remove(obj);
        m_Parent = parent;
        if (parent is not null)
        {
            parent.m_Children.Add(this);
            obj.SetSceneRecursive(parent.SceneObject.Scene, parent.SceneObject.IsTemplate);
        }
        else if (obj.Scene is not null)
        {
            obj.Scene.m_Roots.Add(obj);
        }
        if (worldPositionStays)
        {
            // a UI rect keeps its layout values: its place comes from anchors and anchored position
            if (this is not UI.RectLayout) Position = world;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        obj.RefreshActiveInHierarchy();

        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    internal void DetachForDestroy()
    {
        if (m_Parent is not null) { m_Parent.m_Children.Remove(this); m_Parent = null; }
    }

    public Transform? Find(string name)
    {
        foreach (var c in m_Children) if (c.SceneObject.Name == name) return c;
        return null;
    }
}
