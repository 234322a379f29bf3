namespace Velmar.Engine.Physics;

/// <summary>A shape of its object for physics. A trigger reports overlaps (see <see cref="TriggerContacts"/>) instead of blocking.</summary>
public abstract class CollisionShape : SceneComponent
{
    /// <summary>Report overlaps instead of blocking; may change at any time, the next physics step follows it.</summary>
    public bool IsTrigger { get; set; }
}
