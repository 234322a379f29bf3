/*
 * Opens the visible part of start-up and hands over after one update. OnEnter does the work: it
 * starts the trace, shows the progress view with its first step and sends two analytics events.
 * OnUpdate has no condition, so the first update after entry requests the change to the base
 * configuration.
 */
using Velmar.Engine;
using Velmar.Framework;

namespace Velmar.Base
{
    /// <summary>Entrance of the launcher: shows the progress view, starts the start-up trace, then goes to the base configuration.</summary>
    public class ProcedureHotfixLaunch : ProcedureBase
    {
        protected override void OnEnter(ProcedureOwner procedureOwner)
        {
            base.OnEnter(procedureOwner);
            EngineLog.Info("[StartupProcedure] ProcedureHotfixLaunch.OnEnter");
            VelmarLog.Info("ProcedureHotfixLaunch. Enter.");
            // Started ahead of the Mark calls here and in OnUpdate, which add their points to this
            // trace.
            StartupFlowTrace.Start("Hotfix Startup");
            UpdateResourceForm.Show();
            UpdateResourceForm.BeginStep("Loading game settings...", 0.45f, false);
            EngineLog.Info("[StartupVisual] UpdateResourceForm shown before network reachability check.");
            StartupAnalytics.Track("startup_game_launch");
            StartupAnalytics.Track("startup_hotfix_launch");
            StartupFlowTrace.Mark("Native startup overlay retained");
        }

        protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            EngineLog.Info("[StartupProcedure] ProcedureHotfixLaunch -> ProcedureHotfixInitGameBaseData");
            VelmarLog.Info("ProcedureHotfixLaunch. To Next Procedure.");
            StartupFlowTrace.Mark("Launch -> InitGameBaseData");
            // Requested from OnUpdate and not OnEnter, so entry has finished before the procedure
            // is left.
            ChangeState<ProcedureHotfixInitGameBaseData>(procedureOwner);
        }
    }
}
