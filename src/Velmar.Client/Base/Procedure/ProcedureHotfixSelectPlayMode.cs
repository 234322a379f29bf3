/*
 * Chooses the start-up branch from the configured play mode. The whole decision is made in
 * OnEnter, with no state kept and no waiting for an update: host and web modes lead to the version
 * check, offline mode to the built-in resources step. Either way the chosen procedure is entered
 * through ChangeState on the same owner.
 */
using Velmar.Engine;
using Velmar.Framework;

namespace Velmar.Base
{
    /// <summary>Branches on the asset component's play mode: updatable modes check the package version, offline goes to code loading.</summary>
    public class ProcedureHotfixSelectPlayMode : ProcedureBase
    {
        protected override void OnEnter(ProcedureOwner procedureOwner)
        {
            base.OnEnter(procedureOwner);
            VelmarLog.Info("ProcedureHotfixSelectPlayMode.OnEnter");
            StartupAnalytics.Track("startup_play_mode_select");
            // Read once, so the log lines and the branch below use the same value.
            PlayMode mode = GameEntry.Resource.PlayMode;
            EngineLog.Info(string.Format("[StartupProcedure] ProcedureHotfixSelectPlayMode PlayMode={0}", mode));
            VelmarLog.Info("YooAsset play mode: {0}", mode);
            switch (mode)
            {
                case PlayMode.HostPlayMode:
                case PlayMode.WebPlayMode:
                    EngineLog.Info("[StartupProcedure] Updatable mode -> ProcedureHotfixYaCheckVersion");
                    VelmarLog.Info("Updatable resource mode detected.");
                    ChangeState<ProcedureHotfixYaCheckVersion>(procedureOwner);
                    break;
                case PlayMode.OfflinePlayMode:
                    EngineLog.Info("[StartupProcedure] OfflinePlayMode -> ProcedureHotfixInitResources");
                    VelmarLog.Info("Package resource mode detected.");
                    ChangeState<ProcedureHotfixInitResources>(procedureOwner);
                    break;
                default:
                    // No change is requested for another mode, so start-up stays in this procedure
                    // after the error is logged.
                    VelmarLog.Error("UnKnow resource mode detected Please check???");
                    break;
            }
        }
    }
}
