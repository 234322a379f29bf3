/*
 * Passes through the offline start-up step without real work: OnEnter clears the completion flag
 * and sets it again by a direct call, and OnUpdate, which does nothing until the flag is true,
 * then changes to the code-loading procedure.
 */
using Velmar.Framework;

namespace Velmar.Base
{
    /// <summary>Offline mode: the built-in package needs no update, so code loading follows on the first update.</summary>
    public class ProcedureHotfixInitResources : ProcedureBase
    {
        private bool m_InitResourcesComplete = true;

        protected override void OnEnter(ProcedureOwner procedureOwner)
        {
            base.OnEnter(procedureOwner);
            VelmarLog.Info("ProcedureHotfixInitResources.OnEnter");
            // Cleared first so that OnUpdate's gate depends on this entry's completion and not on
            // a value left from before.
            m_InitResourcesComplete = false;
            OnInitResourcesComplete();
        }

        protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            if (!m_InitResourcesComplete) return;
            ChangeState<ProcedureHotfixCodeInit>(procedureOwner);
        }

        private void OnInitResourcesComplete()
        {
            m_InitResourcesComplete = true;
            VelmarLog.Info("Init resources complete.");
        }
    }
}
