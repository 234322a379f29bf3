/*
 * Prepares the asset package in a chain of asynchronous steps: PreparePackage obtains the
 * configuration, TryConfigureHostServerUrl derives the host address from it, InitPackage
 * initialises the package, and the completion methods fill the bar and change the state. The
 * address has to be set before InitPackage runs, on the first pass and on a retry alike. A
 * configuration failure goes back to PreparePackage and fetches again, while a package failure
 * keeps the configuration already held and repeats from the address on.
 */
using Velmar.AssetPackages;
using Velmar.Engine;
using Velmar.Engine.Tasks;
using Velmar.Framework;

namespace Velmar.Base
{
    /// <summary>
    /// Waits for the fresh base configuration, sets the asset host built from it, initialises the asset package and
    /// goes on to the forced-upgrade check once the progress view shows the step complete. Failures open the
    /// network-error dialog; its retry repeats the failed part.
    /// </summary>
    public class ProcedureHotfixYooAssetInit : ProcedureBase
    {
        public const string PLATFORM = "Android";

        /// <summary>
        /// Same text as StartupLoadingProgress.GameSettingsDescription, so a retry shows the same
        /// step text as the first pass; change the two together.
        /// </summary>
        private const string Description = "Loading game settings...";

        protected override void OnEnter(ProcedureOwner procedureOwner)
        {
            base.OnEnter(procedureOwner);
            EngineLog.Info("[StartupProcedure] ProcedureHotfixYooAssetInit.OnEnter");
            VelmarLog.Info("ProcedureHotfixYooAssetInit.OnEnter.");
            // Stage 5 of 6 puts the bar at about 0.83; CompleteInitPackage later moves it to 1.
            StartupLoadingProgress.GameSettings(GameSettingsLoadingStage.ResourceInitializationStarted);
            StartupAnalytics.Track("startup_yooasset_init_start");
            PreparePackage(procedureOwner, false).FireAndForget();
        }

        /// <summary>
        /// The first pass only waits for the configuration, while a retry begins the view step
        /// again and asks for a new refresh. The dialog's callback passes true, so later attempts
        /// also fetch again.
        /// </summary>
        private async Task PreparePackage(ProcedureOwner procedureOwner, bool retry)
        {
            bool ok;
            if (retry)
            {
                UpdateResourceForm.BeginStep(Description, 0.45f, true);
                ok = await ProcedureHotfixInitGameBaseData.RetryRefreshDataAsync();
            }
            else
            {
                ok = await ProcedureHotfixInitGameBaseData.WaitForFreshDataAsync();
            }

            if (!ok)
            {
                UpdateVersionForm.ShowNetworkError(() => PreparePackage(procedureOwner, true).FireAndForget());
                return;
            }
            // On false the dialog is already open and its retry restarts this method, so there is
            // nothing left to do here.
            if (!TryConfigureHostServerUrl(procedureOwner)) return;
            InitPackage(procedureOwner).FireAndForget();
        }

        // A document whose asset-host values cannot make an address is a failed configuration: the retry fetches it again.
        private bool TryConfigureHostServerUrl(ProcedureOwner procedureOwner)
        {
            // Only the four exception types listed below count as an unusable configuration; any
            // other exception goes on to the caller.
            try
            {
                ConfigureHostServerUrl();
                return true;
            }
            catch (Exception e) when (e is InvalidCastException or NullReferenceException or OverflowException or FormatException)
            {
                VelmarLog.Error("ProcedureHotfixYooAssetInit.ConfigureHostServerUrl failed. Message:{0}", e.Message);
                UpdateVersionForm.ShowNetworkError(() => PreparePackage(procedureOwner, true).FireAndForget());
                return false;
            }
        }

        private static void ConfigureHostServerUrl()
        {
            var data = GameBaseData.Instance;
            string? cdn = data.GetStringValue("cdn");
            string? version = data.GetStringValue("version");
            // The preference defaults to 0, and only a stored 1 selects resVerGM; any other value
            // reads resVer.
            bool gm = Preferences.GetInt(LocalDataCache.GetKey("gm"), 0) == 1;
            // The number becomes part of an address, so its text must not depend on the device's
            // culture: 120 gives "120".
            string resVer = data.GetIntValue(gm ? "resVerGM" : "resVer").ToString(System.Globalization.CultureInfo.InvariantCulture);
            string host = HotfixUrlUtility.Combine(cdn!, version!, PLATFORM, resVer);
            VelmarLog.Info("CDN URL: {0}, Version:{1}, ResVersion:{2}, Platform:{3}, HostServerURL:{4}", cdn, version, resVer, PLATFORM, host);
            GameEntry.Resource.HostServerURL(host);
            EngineLog.Info("[StartupProcedure] HostServerURL=" + GameEntry.Resource.CurrentHostServerURL);
        }

        private async Task InitPackage(ProcedureOwner procedureOwner)
        {
            await FrameTask.DelaySeconds(0.1);
            try
            {
                var resource = GameEntry.Resource;
                // The manager is asked for the package only once it is initialised; before that,
                // existing stays null and the normal initialisation below runs.
                var existing = AssetPackageManager.IsInitialized ? AssetPackageManager.TryGetPackage(resource.PackageName) : null;
                // A package that has already been initialised is reused and goes straight to
                // completion, without a second InitPackage call on the resource component.
                if (existing != null && existing.InitStatus == PackageOperationStatus.Succeeded)
                {
                    await CompleteInitPackage(procedureOwner);
                    return;
                }

                var operation = await resource.InitPackage("");
                // A null operation counts as a failure too. The fallback text below serves both
                // that case and a failed operation whose Error is null.
                if (operation == null || operation.Status != PackageOperationStatus.Succeeded)
                {
                    OnInitPackageFailed(procedureOwner, operation?.Error ?? "Resource component is invalid.");
                    return;
                }
                VelmarLog.Info("沙盒根目录: " + AssetPackageManager.GetPackage(resource.PackageName).GetSandboxRoot());
                await CompleteInitPackage(procedureOwner);
            }
            catch (Exception e)
            {
                VelmarLog.Error("ProcedureHotfixYooAssetInit.InitPackage exception:\r\n{0}", e);
                OnInitPackageFailed(procedureOwner, e.Message);
            }
        }

        /// <summary>
        /// InitPackage awaits this inside its try block, so an exception from the progress update
        /// or the wait opens the same retry dialog as a failed initialisation.
        /// </summary>
        private async Task CompleteInitPackage(ProcedureOwner procedureOwner)
        {
            StartupLoadingProgress.GameSettings(GameSettingsLoadingStage.Completed);
            await LauncherSteps.WaitForView();
            OnInitSuccess(procedureOwner);
        }

        private void OnInitSuccess(ProcedureOwner procedureOwner)
        {
            EngineLog.Info("[StartupProcedure] ProcedureHotfixYooAssetInit -> ProcedureHotfixCheckForceUpgrade");
            VelmarLog.Info("ProcedureHotfixYooAssetInit. OnInitSuccess.");
            StartupAnalytics.Track("startup_yooasset_init_success");
            // Started without being awaited, so an exception from the last wait or the state
            // change does not travel back into InitPackage's catch.
            CompleteLoadingStep(procedureOwner).FireAndForget();
        }

        private async Task CompleteLoadingStep(ProcedureOwner procedureOwner)
        {
            // The bar already stands at 1 from the Completed stage, so this call changes only the
            // text before the view is awaited once more.
            UpdateResourceForm.Progress(1f, "Loading game settings complete");
            await LauncherSteps.WaitForView();
            ChangeState<ProcedureHotfixCheckForceUpgrade>(procedureOwner);
        }

        private void OnInitPackageFailed(ProcedureOwner procedureOwner, string message)
        {
            VelmarLog.Error("ProcedureHotfixYooAssetInit. OnInitPackageFailed. Message:{0}", message);
            UpdateVersionForm.ShowNetworkError(() =>
            {
                UpdateResourceForm.BeginStep(Description, 0.45f, true);
                // The address is built again from the configuration held now. If that fails,
                // TryConfigureHostServerUrl opens its own dialog, whose retry fetches the
                // configuration anew.
                if (!TryConfigureHostServerUrl(procedureOwner)) return;
                InitPackage(procedureOwner).FireAndForget();
            });
        }
    }
}
