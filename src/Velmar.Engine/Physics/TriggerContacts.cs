namespace Velmar.Engine.Physics;

/// <summary>
/// Trigger contacts of one runtime, found after the physics-step hooks of each fixed step (frame step 3) among the
/// enabled box shapes of active objects. A pair counts when the boxes overlap, at least one of them is a trigger and
/// they lie on different objects. Each step, first the pairs that touched before, in the order they began: stay when
/// they still count, exit otherwise (also when a shape was disabled or destroyed since, or neither is a trigger any
/// more); then the new pairs, in the order their shapes were enabled: enter.
/// Every enabled component on each active object of a pair receives the contact with the other shape, through
/// hooks found by name: <c>WhenTriggerEnter(CollisionShape other)</c>, <c>WhenTriggerStay(...)</c>,
/// <c>WhenTriggerExit(...)</c>. A receiver that throws is logged; the others still run.
/// </summary>
public sealed class TriggerContacts
{
    public const string EnterHook = "WhenTriggerEnter", StayHook = "WhenTriggerStay", ExitHook = "WhenTriggerExit";

    private readonly List<BoxCollisionShape> m_Shapes = new();
    private readonly HashSet<BoxCollisionShape> m_Registered = new();
    private readonly List<(BoxCollisionShape A, BoxCollisionShape B)> m_Touching = new();
    private readonly List<(BoxCollisionShape A, BoxCollisionShape B)> m_Next = new();

    private TriggerContacts(EngineRuntime runtime) => runtime.PhysicsStepped += _ => Step();

    public static TriggerContacts Of(EngineRuntime runtime) => runtime.State(static rt => new TriggerContacts(rt));

    /// <summary>Pairs touching as of the last step, in the order they began.</summary>
    public IReadOnlyList<(BoxCollisionShape A, BoxCollisionShape B)> Touching => m_Touching;

    internal void Add(BoxCollisionShape s) { if (m_Registered.Add(s)) m_Shapes.Add(s); }

    internal void Remove(BoxCollisionShape s) { if (m_Registered.Remove(s)) m_Shapes.Remove(s); }

    private bool Counts(BoxCollisionShape a, BoxCollisionShape b) =>
        a.IsActiveAndEnabled && b.IsActiveAndEnabled && m_Registered.Contains(a) && m_Registered.Contains(b)
        && (a.IsTrigger || b.IsTrigger) && !ReferenceEquals(a.SceneObject, b.SceneObject) && BoxCollisionShape.Overlap(a, b);

    /// <summary>One contact step; the runtime runs it after each physics step.</summary>
    internal void Step()
    {
        var before = m_Touching.ToArray();
        m_Next.Clear();
        foreach (var (a, b) in before)
        {
            if (Counts(a, b)) { m_Next.Add((a, b)); Send(StayHook, a, b); }
            else Send(ExitHook, a, b);
        }
        var shapes = m_Shapes.ToArray();
        for (int i = 0; i < shapes.Length; i++)
            for (int j = i + 1; j < shapes.Length; j++)
            {
                var (a, b) = (shapes[i], shapes[j]);
                if (Contains(before, a, b) || !Counts(a, b)) continue;
                m_Next.Add((a, b));
                Send(EnterHook, a, b);
            }
        m_Touching.Clear();
        m_Touching.AddRange(m_Next);
    }

    private static bool Contains((BoxCollisionShape A, BoxCollisionShape B)[] pairs, BoxCollisionShape a, BoxCollisionShape b)
    {
        foreach (var p in pairs)
            if ((ReferenceEquals(p.A, a) && ReferenceEquals(p.B, b)) || (ReferenceEquals(p.A, b) && ReferenceEquals(p.B, a))) return true;
        return false;
    }

    private static void Send(string hook, BoxCollisionShape a, BoxCollisionShape b)
    {
        SendTo(hook, a.SceneObject, b);
        SendTo(hook, b.SceneObject, a);
    }

    private static void SendTo(string hook, SceneObject target, CollisionShape other)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        foreach (var c in target.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled || c.m_Hooks.Get<CollisionShape>(hook) is not { } h) continue;
            try { h(c, other); } catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
