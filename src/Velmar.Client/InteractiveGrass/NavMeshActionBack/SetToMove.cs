using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.Navigation;

/// <summary>
/// Steers the navigation agent of its object to <see cref="targetPos"/>, every frame while that is not the zero
/// vector (squared length below 9.99999944e-11): (0, 0, 0) means "no target", so the world origin itself cannot be
/// set through it, and clearing it stops the updates but not the agent. Without an agent it logs once and does nothing.
/// </summary>
public class SetToMove : SceneComponent
{
    private NavigationAgent? m_Agent;
    private bool m_ToldNoAgent;

    /// <summary>The destination, from scene data or the game code.</summary>
    public Vector3 targetPos;

    private void WhenFirstFrame() => m_Agent = GetComponent<NavigationAgent>();

    private void WhenFrame()
    {
        if (m_Agent == null)
        {
            if (!m_ToldNoAgent) EngineLog.Error($"SetToMove on '{Name}': no navigation agent on the object; nothing moves");
            m_ToldNoAgent = true;
            return;
        }
        if (!EngineMath.IsZero(targetPos)) m_Agent.Destination = targetPos;
    }
}
