/*
 * Finds out which files are missing locally and chooses between downloading and finishing.
 * CreateDownloader carries the whole flow: it runs the comparison while showing its progress,
 * creates the downloader, then goes to the download step, or straight to the end step if the file
 * count is zero. Failures up to the creation of the downloader meet in OnCompareFailed, which
 * offers to run the flow again. The stored package version must already be set when this procedure
 * is entered.
 */
using System.Globalization;
using Velmar.AssetPackages;
using Velmar.Engine;
using Velmar.Engine.Tasks;
using Velmar.Framework;

namespace Velmar.Base
{
    /// <summary>Compares the local content with the published version and creates the downloader of what is missing.</summary>
    public class ProcedureHotfixYaCreateDownloader : ProcedureBase
    {
        protected override void OnEnter(ProcedureOwner procedureOwner)
        {
            base.OnEnter(procedureOwner);
            LauncherSteps.LogEntry("ProcedureHotfixYaCreateDownloader", "YaCreateDownloader");
            CreateDownloader(procedureOwner).FireAndForget();
        }

        private async Task CreateDownloader(ProcedureOwner procedureOwner)
        {
            await LauncherSteps.BeginViewStep("Comparing resource files...", autoAdvance: false);

            StartupFlowTrace.Mark("PreDownloadContentAsync start");
            StartupAnalytics.Track("startup_resource_compare_start");

            // Assigned as the last step of the try; the catch returns, so the code below runs only
            // with a downloader.
            PackageDownloader downloader;
            try
            {
                var resource = GameEntry.Resource;
                var operation = resource.PreDownloadContentAsync(resource.PackageVersion, 5);
                // Polled once per frame instead of awaited, so that the comparison's progress can
                // be passed to the view while it runs.
                while (!operation.IsDone)
                {
                    UpdateResourceForm.Progress(operation.Progress, "Comparing resource files...");
                    await FrameTask.Yield();
                }

                if (operation.Status != PackageOperationStatus.Succeeded)
                {
                    // Returns after reporting, so no downloader is created from a comparison that
                    // failed.
                    OnCompareFailed(procedureOwner, operation.Error);
                    return;
                }

                StartupAnalytics.Track("startup_resource_compare_success");
                UpdateResourceForm.Progress(1f, "Resource comparison complete.");
                await LauncherSteps.WaitForView();
                await FrameTask.NextFrame();

                StartupFlowTrace.Mark("CreateResourceDownloader start");
                // Created only after the comparison has succeeded. The local variable is used just
                // for the totals below; the download procedure takes its downloader from
                // GameEntry.Resource.Downloader.
                downloader = GameEntry.Resource.CreateResourceDownloader("", 5);
            }
            catch (Exception e)
            {
                // a comparison or downloader that cannot be made is a failed comparison: the dialog, never a frozen bar
                OnCompareFailed(procedureOwner, e.GetType().Name + ": " + e.Message);
                return;
            }

            int totalDownloadCount = downloader.TotalDownloadCount;
            long totalDownloadBytes = downloader.TotalDownloadBytes;
            // The file count decides, not the byte total.
            if (totalDownloadCount != 0)
            {
                EngineLog.Info(string.Format("[StartupProcedure] Need download files: {0}, bytes: {1}", totalDownloadCount, totalDownloadBytes));
                VelmarLog.Info("Found total {0} files that need download ！", totalDownloadCount);
                // Bytes to megabytes for the log text only, with a floor of 0.1 so that a small
                // patch isn't logged as 0.0: 20000 bytes is about 0.02 and becomes 0.1, while
                // 5767168 bytes gives 5.5.
                float sizeMb = Math.Clamp(totalDownloadBytes / 1048576f, 0.1f, float.MaxValue);
                string size = sizeMb.ToString("f1", CultureInfo.CurrentCulture);
                VelmarLog.Info("Found update patch files, Total count {0} Total size {1}MB", totalDownloadCount, size);
                StartupFlowTrace.Mark(string.Format("Resource comparison complete, need download {0} files", totalDownloadCount));
                StartDownFile(procedureOwner);
                return;
            }

            EngineLog.Info("[StartupProcedure] No files need download -> ProcedureHotfixYaDownloadOver");
            VelmarLog.Info("Not found any download files !");
            UpdateResourceForm.Progress(1f, "Resource check complete.");
            // The view finishes this step before the end procedure is entered.
            await LauncherSteps.WaitForView();
            StartupFlowTrace.Mark("Resource comparison complete, no files to download");
            ChangeState<ProcedureHotfixYaDownloadOver>(procedureOwner);
        }

        private void OnCompareFailed(ProcedureOwner procedureOwner, string error)
        {
            UpdateResourceForm.Progress(1f, "Resource comparison failed.");
            StartupFlowTrace.Mark("PreDownloadContentAsync failed");
            VelmarLog.Error(error);
            // The owner is captured by the lambda, so a retry needs no field. It repeats the
            // comparison from the start and creates a new downloader.
            UpdateVersionForm.ShowNetworkError(() => CreateDownloader(procedureOwner).FireAndForget());
        }

        private void StartDownFile(ProcedureOwner procedureOwner)
        {
            EngineLog.Info("[StartupProcedure] ProcedureHotfixYaCreateDownloader -> ProcedureHotfixYaDownloadFile");
            StartupFlowTrace.Mark("YaCreateDownloader -> YaDownloadFile");
            ChangeState<ProcedureHotfixYaDownloadFile>(procedureOwner);
        }
    }
}
