using System.Runtime.CompilerServices;

namespace Velmar.Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, assets).
/// A destroyed object compares equal to null through the equality operators and the truth test,
/// while the C# reference itself stays non-null. Equality and hashing are by reference identity.
/// </summary>
public abstract class EngineObject
{
    private static int s_NextId;

    internal bool m_Destroyed;

    /// <summary>Unique per process.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref s_NextId);

    /// <summary>The object's name.</summary>
    public abstract string Name { get; set; }

    /// <summary>True once the object was destroyed (its hooks have run).</summary>
    public bool IsDestroyed => m_Destroyed;

    /// <summary>Not null and not destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is not null && !o.m_Destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAlive = IsAlive(a), bAlive = IsAlive(b);
        if (b is null) return !aAlive;
        if (a is null) return !bAlive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public sealed override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public sealed override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    /// <summary>Destroys the object at the end of the current frame (deferred destruction).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.m_Destroyed) return;
        EngineRuntime.Require().QueueDestroy(obj);
    }

    /// <summary>Destroys the object at once, running its hooks inside this call. Meant for tests and tools.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.m_Destroyed) return;
        obj.DestroyNow();
    }

    internal virtual void DestroyNow() => m_Destroyed = true;
}
