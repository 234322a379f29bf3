/*
 * Turns the outcome of a resource check into the next launch step. OnEnter clears the stored
 * outcome, OnCheckResourcesComplete fills it in, and OnUpdate stays idle until the completion flag
 * is set, then leaves for the resource update or straight for code loading.
 */
using Velmar.Framework;

namespace Velmar.Base
{
    /// <summary>Resource check of the older update flow; nothing reports its completion.</summary>
    public class ProcedureHotfixCheckResources : ProcedureBase
    {
        private bool m_CheckResourcesComplete;
        private bool m_NeedUpdateResources;
        private int m_UpdateResourceCount;
        private long m_UpdateResourceTotalCompressedLength;

        protected override void OnEnter(ProcedureOwner procedureOwner)
        {
            base.OnEnter(procedureOwner);
            // Clearing on entry keeps a second visit to the same instance from leaving at once on
            // the previous visit's figures.
            m_CheckResourcesComplete = false;
            m_NeedUpdateResources = false;
            m_UpdateResourceCount = 0;
            m_UpdateResourceTotalCompressedLength = 0L;
        }

        protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            if (!m_CheckResourcesComplete) return;
            if (m_NeedUpdateResources)
            {
                // Both figures go onto the owner before the state change, so they are there when
                // the next step is entered.
                procedureOwner.SetData("UpdateResourceCount", m_UpdateResourceCount);
                procedureOwner.SetData("UpdateResourceTotalCompressedLength", m_UpdateResourceTotalCompressedLength);
                ChangeState<ProcedureHotfixResourcesUpdate>(procedureOwner);
            }
            else ChangeState<ProcedureHotfixCodeInit>(procedureOwner);
        }

        private void OnCheckResourcesComplete(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalCompressedLength)
        {
            m_CheckResourcesComplete = true;
            // Only updateCount decides: 0 leads to code loading, 3 to the update step, whatever
            // was moved or removed.
            m_NeedUpdateResources = updateCount > 0;
            m_UpdateResourceCount = updateCount;
            m_UpdateResourceTotalCompressedLength = updateTotalCompressedLength;
            VelmarLog.Info("Check resources complete, '{0}' resources need to update, compressed length is '{1}', uncompressed length is '{2}'.",
                updateCount, updateTotalCompressedLength, updateTotalLength);
        }
    }
}
