/*
 * Waits for a version-list update and then moves on to the resource check. OnEnter clears the
 * completion flag and the version-list entries in the owner's data, the success handler sets the
 * flag, and OnUpdate changes procedure once it sees it.
 */
using Velmar.Framework;

namespace Velmar.Base
{
    /// <summary>Version-list update of the older update flow; nothing reports its completion.</summary>
    public class ProcedureHotfixVersionUpdate : ProcedureBase
    {
        private bool m_UpdateVersionComplete;

        protected override void OnEnter(ProcedureOwner procedureOwner)
        {
            base.OnEnter(procedureOwner);
            m_UpdateVersionComplete = false;
            // The four entries describe one version list, so they are dropped together and none
            // can be mistaken later for part of another list.
            procedureOwner.RemoveData("VersionListLength");
            procedureOwner.RemoveData("VersionListHashCode");
            procedureOwner.RemoveData("VersionListCompressedLength");
            procedureOwner.RemoveData("VersionListCompressedHashCode");
        }

        protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            if (!m_UpdateVersionComplete) return;
            ChangeState<ProcedureHotfixCheckResources>(procedureOwner);
        }

        private void OnUpdateVersionListSuccess(string downloadPath, string downloadUri)
        {
            // Only sets the flag; the change itself is left to OnUpdate, which has the owner at
            // hand.
            m_UpdateVersionComplete = true;
            VelmarLog.Info("Update version list from '{0}' success.", downloadUri);
        }

        /// <summary>
        /// The flag stays false, so a failure is logged and the procedure remains current.
        /// </summary>
        private void OnUpdateVersionListFailure(string downloadUri, string errorMessage) =>
            VelmarLog.Warning("Update version list from '{0}' failure, error message is '{1}'.", downloadUri, errorMessage);
    }
}
