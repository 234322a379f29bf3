namespace Velmar.Engine.Physics;

/// <summary>A collision shape given by a mesh. It takes part in no contact yet; it marks the object as solid.</summary>
public sealed class MeshCollisionShape : CollisionShape
{
    /// <summary>Treat the mesh as its convex hull.</summary>
    public bool Convex { get; set; }
}
