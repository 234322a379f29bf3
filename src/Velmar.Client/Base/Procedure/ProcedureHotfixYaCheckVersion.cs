/*
 * Fetches the published package version and stores it for the later package steps. OnEnter keeps
 * the owner and starts GetStaticVersion, which drives everything else: it opens a view step,
 * awaits the version operation, stores the result and changes to the manifest step. A failed
 * operation and an exception both end in OnGetStaticVersionError, whose dialog can start the same
 * method again. OnUpdate plays no part, so the procedure stays current until the check succeeds.
 */
using Velmar.AssetPackages;
using Velmar.Engine;
using Velmar.Engine.Tasks;
using Velmar.Framework;

namespace Velmar.Base
{
    /// <summary>Asks the asset host for the published package version and keeps it in <c>GameEntry.Resource.PackageVersion</c>.</summary>
    public class ProcedureHotfixYaCheckVersion : ProcedureBase
    {
        /// <summary>
        /// Kept because the change of procedure happens after an await, when OnEnter has already
        /// returned, and again after a retry.
        /// </summary>
        private ProcedureOwner? m_ProcedureOwner;

        protected override void OnEnter(ProcedureOwner procedureOwner)
        {
            base.OnEnter(procedureOwner);
            m_ProcedureOwner = procedureOwner;
            LauncherSteps.LogEntry("ProcedureHotfixYaCheckVersion", "YaCheckVersion");
            GetStaticVersion().FireAndForget();
        }

        private async Task GetStaticVersion()
        {
            await LauncherSteps.BeginViewStep("Checking version...", autoAdvance: true);

            try
            {
                var resource = GameEntry.Resource;
                EngineLog.Info("[StartupProcedure] Begin version check. Package=" + resource.PackageName + ", "
                    + string.Format("PlayMode={0}, Host={1}, ", resource.PlayMode, resource.CurrentHostServerURL)
                    + "Fallback=" + resource.CurrentFallbackHostServerURL);
                StartupFlowTrace.Mark("UpdatePackageVersionAsync start");
                StartupAnalytics.Track("startup_package_version_check_start");

                var operation = resource.UpdatePackageVersionAsync(false, 5);
                await operation;

                // Awaiting the operation doesn't by itself mean success; a failure can be reported
                // through Status and Error, without an exception.
                if (operation.Status != PackageOperationStatus.Succeeded)
                {
                    StartupFlowTrace.Mark("Version check failed");
                    EngineLog.Error("[StartupProcedure] Version check failed: " + operation.Error);
                    OnGetStaticVersionError(operation.Error);
                    return;
                }

                string version = operation.PackageVersion;
                // Must be stored before the change of procedure: the later resource comparison
                // reads PackageVersion from the same component to know what to compare with.
                resource.PackageVersion = version;
                EngineLog.Info("[StartupProcedure] Version check complete: " + version);
                UpdateResourceForm.Progress(1f, "Version check complete");
                // Lets the view catch up with the finished step before the next procedure starts
                // its own.
                await LauncherSteps.WaitForView();

                StartupFlowTrace.Mark("Version check complete: packageVersion=" + version);
                StartupAnalytics.Track("startup_package_version_check_success");
                ChangeState<ProcedureHotfixYaUpdateManifest>(m_ProcedureOwner!);
            }
            catch (Exception e)
            {
                // The try block reaches as far as ChangeState, so an exception raised while
                // changing procedure is reported here too.
                StartupFlowTrace.Mark("Version check exception");
                EngineLog.Error("[StartupProcedure] Version check exception: " + e.Message);
                OnGetStaticVersionError(e.Message);
            }
        }

        private void OnGetStaticVersionError(string error)
        {
            // The component may be null here, and each read below allows for that, so reporting
            // one error doesn't raise another.
            var resource = GameEntry.GetComponent<ResourceComponent>();
            EngineLog.Error("[StartupProcedure] VERSION CHECK FAILED. Package=" + (resource?.PackageName ?? "") + ", "
                + string.Format("PlayMode={0}, Host={1}, ", resource?.PlayMode, resource?.CurrentHostServerURL ?? "")
                + "Fallback=" + (resource?.CurrentFallbackHostServerURL ?? "") + ", Error=" + error);
            UpdateResourceForm.Progress(1f, "Version check failed: " + error);
            VelmarLog.Error(error);
            // A retry runs the whole check again, including its view step, within this same
            // procedure; the stored owner is still the right one.
            UpdateVersionForm.ShowNetworkError(() => GetStaticVersion().FireAndForget());
        }
    }
}
