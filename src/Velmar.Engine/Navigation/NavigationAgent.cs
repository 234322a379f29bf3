using System.Numerics;

namespace Velmar.Engine.Navigation;

/// <summary>
/// Moves its object straight toward <see cref="Destination"/> in each per-frame hook, at <see cref="Speed"/> units
/// per second of scaled time, and stops within <see cref="StoppingDistance"/>. It turns the object about +Y to face
/// the way it moves. There is no walkable surface to keep to: the way is a straight line.
/// </summary>
public sealed class NavigationAgent : SceneComponent
{
    private Vector3 m_Destination;

    /// <summary>Units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    public float StoppingDistance { get; set; }

    /// <summary>Turn the object to face its way.</summary>
    public bool TurnTowardMovement { get; set; } = true;

    /// <summary>Stop moving while set; the destination stays.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Where the agent goes; setting it starts the way there.</summary>
    public Vector3 Destination
    {
        get => m_Destination;
        set { m_Destination = value; HasDestination = true; }
    }

    public bool HasDestination { get; private set; }

    /// <summary>Straight-line distance left; 0 without a destination.</summary>
    public float RemainingDistance => HasDestination ? Vector3.Distance(Transform.Position, m_Destination) : 0f;

    /// <summary>Forgets the destination.</summary>
    public void ResetDestination() => HasDestination = false;

    private void WhenFrame()
    {
        if (!HasDestination || IsStopped) return;
        var pos = Transform.Position;
        var to = m_Destination - pos;
        float dist = to.Length();
        if (dist <= Math.Max(StoppingDistance, 1e-5f)) return;
        float step = Speed * FrameTime.DeltaTime;
        float go = Math.Min(step, dist - StoppingDistance);
        if (go <= 0) return;
        var dir = to / dist;
        Transform.Position = pos + dir * go;
        var flat = new Vector3(dir.X, 0, dir.Z);
        if (TurnTowardMovement && !EngineMath.IsZero(flat))
            Transform.Rotation = EngineMath.LookRotation(flat, Vector3.UnitY);
    }
}
