/*
 * Reads "forceUpgrade" from the base configuration and settles the launch's path within OnEnter.
 * Without the demand it changes to ProcedureHotfixSelectPlayMode; with it, the upgrade dialog
 * opens and no state change follows, so the launch stays in this step.
 */
using Velmar.Engine;
using Velmar.Framework;

namespace Velmar.Base
{
    /// <summary>Stops the launch at the forced-upgrade dialog when the base configuration demands it.</summary>
    public class ProcedureHotfixCheckForceUpgrade : ProcedureBase
    {
        protected override void OnEnter(ProcedureOwner procedureOwner)
        {
            base.OnEnter(procedureOwner);
            VelmarLog.Info("ProcedureHotfixCheckForceUpgrade.OnEnter");
            StartupAnalytics.Track("startup_force_upgrade_check_start");
            bool forceUpgrade = GameBaseData.Instance.GetBoolValue("forceUpgrade");
            StartupAnalytics.Track("startup_force_upgrade_check_success");
            if (!forceUpgrade)
            {
                ChangeState<ProcedureHotfixSelectPlayMode>(procedureOwner);
                return;
            }

            string current = AppInfo.Version;
            string? latest = GameBaseData.Instance.GetStringValue("version");
            VelmarLog.Info("ProcedureHotfixCheckForceUpgrade: Current Version:{0}, Last Version: {1}", current, latest);
            // A null configured version is passed as "", so the dialog still opens with the
            // installed version filled in.
            UpdateVersionForm.Show(new VersionData { CurVersion = current, LastVersion = latest ?? "" });
        }
    }
}
