/*
 * Runs the manifest update as one asynchronous flow that OnEnter starts without awaiting, so the
 * flow itself picks the next state. A request that throws, an operation that ends without success
 * and a version that cannot be saved all lead to OnUpdateManifestFailed. Its dialog starts the
 * whole flow again, and the state changes only after the version has been saved.
 */
using Velmar.AssetPackages;
using Velmar.Engine;
using Velmar.Engine.Tasks;
using Velmar.Framework;

namespace Velmar.Base
{
    /// <summary>
    /// Updates the package manifest to the version found by the check and saves it; then the code loading (web mode,
    /// or updatable while playing) or the resource comparison.
    /// </summary>
    public class ProcedureHotfixYaUpdateManifest : ProcedureBase
    {
        protected override void OnEnter(ProcedureOwner procedureOwner)
        {
            base.OnEnter(procedureOwner);
            LauncherSteps.LogEntry("ProcedureHotfixYaUpdateManifest", "YaUpdateManifest");
            UpdateManifest(procedureOwner).FireAndForget();
        }

        private async Task UpdateManifest(ProcedureOwner procedureOwner)
        {
            await LauncherSteps.BeginViewStep("Updating manifest...", autoAdvance: true);

            StartupFlowTrace.Mark("UpdatePackageManifestAsync start");
            StartupAnalytics.Track("startup_manifest_update_start");

            ManifestUpdateOperation operation;
            try
            {
                var resource = GameEntry.Resource;
                operation = resource.UpdatePackageManifestAsync(resource.PackageVersion, true, 5);
                await operation;
            }
            catch (Exception e)
            {
                // a request that cannot even start is a failed update like any other: never a frozen bar
                OnUpdateManifestFailed(procedureOwner, e.GetType().Name + ": " + e.Message);
                return;
            }

            // The await can return normally for an operation that did not succeed, so the status
            // is checked besides the catch above.
            if (operation.Status != PackageOperationStatus.Succeeded)
            {
                OnUpdateManifestFailed(procedureOwner, operation.Error);
                return;
            }

            EngineLog.Info("[StartupProcedure] Manifest update complete");
            try
            {
                // Saving follows the status check, so the version of a failed update is not
                // recorded. Only I/O and access errors are turned into the retry dialog here.
                operation.SavePackageVersion();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                OnUpdateManifestFailed(procedureOwner, "cannot save the package version: " + e.Message);
                return;
            }
            UpdateResourceForm.Progress(1f, "Manifest update complete");
            // The bar has just been set to 1; waiting here lets the view show the finished step
            // before the state changes.
            await LauncherSteps.WaitForView();

            StartupFlowTrace.Mark("Manifest update complete");
            StartupAnalytics.Track("startup_manifest_update_success");

            var component = GameEntry.Resource;
            // Either condition alone skips the resource comparison. Outside web mode with
            // UpdatableWhilePlaying false, the flow goes to ProcedureHotfixYaCreateDownloader.
            if (component.PlayMode == PlayMode.WebPlayMode || component.UpdatableWhilePlaying)
            {
                EngineLog.Info("[StartupProcedure] Manifest -> ProcedureHotfixCodeInit (updatable while playing)");
                StartupFlowTrace.Mark("YaUpdateManifest -> CodeInit (updatable while playing)");
                ChangeState<ProcedureHotfixCodeInit>(procedureOwner);
            }
            else
            {
                EngineLog.Info("[StartupProcedure] Manifest -> ProcedureHotfixYaCreateDownloader");
                StartupFlowTrace.Mark("YaUpdateManifest -> CreateDownloader");
                ChangeState<ProcedureHotfixYaCreateDownloader>(procedureOwner);
            }
        }

        /// <summary>
        /// Ends all three failure paths without changing state, so the launcher stays in this
        /// procedure until the retry callback runs UpdateManifest from its first step.
        /// </summary>
        private void OnUpdateManifestFailed(ProcedureOwner procedureOwner, string error)
        {
            EngineLog.Error("[StartupProcedure] Manifest update failed: " + error);
            UpdateResourceForm.Progress(1f, "Manifest update failed");
            StartupFlowTrace.Mark("Manifest update failed");
            VelmarLog.Error(error);
            UpdateVersionForm.ShowNetworkError(() => UpdateManifest(procedureOwner).FireAndForget());
        }
    }
}
