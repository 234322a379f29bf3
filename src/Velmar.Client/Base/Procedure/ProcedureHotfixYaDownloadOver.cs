/*
 * Shows the update step on entry and leaves from the update callback rather than from OnEnter; the
 * change of state waits neither for the progress view nor for any task.
 */
using Velmar.Framework;

namespace Velmar.Base
{
    /// <summary>Begins the view's last launcher step and changes to the code loading on its first update.</summary>
    public class ProcedureHotfixYaDownloadOver : ProcedureBase
    {
        private bool m_ChangeStateLogged;

        protected override void OnEnter(ProcedureOwner procedureOwner)
        {
            base.OnEnter(procedureOwner);
            VelmarLog.Info("Download complete!");
            UpdateResourceForm.BeginStep("Starting update...", 0.45f, false);
            StartupFlowTrace.Mark("Begin startup step after download");
            m_ChangeStateLogged = false;
        }

        protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            // The flag is cleared on each entry, so the transition is marked once per visit
            // however often OnUpdate runs.
            if (!m_ChangeStateLogged)
            {
                StartupFlowTrace.Mark("YaDownloadOver -> CodeInit");
                m_ChangeStateLogged = true;
            }
            ChangeState<ProcedureHotfixCodeInit>(procedureOwner);
        }
    }
}
