/*
 * Runs the prepared downloader and turns its reports into progress text. OnEnter resets the
 * measuring fields and starts BeginDownload, which attaches the callbacks, awaits the downloader
 * and then changes to the end step, or offers a return to the comparison step on failure.
 * Meanwhile the progress callback updates the view, logs the remaining time and opens the
 * installing step once the last bytes are in. OnLeave detaches the callbacks. A downloader must
 * exist on the resource component before entry, or the run counts as failed.
 */
using System.Globalization;
using Velmar.AssetPackages;
using Velmar.Engine;
using Velmar.Engine.Tasks;
using Velmar.Framework;

namespace Velmar.Base
{
    /// <summary>Runs the downloader while the progress view shows the remaining files and sizes; then the end step.</summary>
    public class ProcedureHotfixYaDownloadFile : ProcedureBase
    {
        private ProcedureOwner? m_ProcedureOwner;
        /// <summary>
        /// Byte count at the last speed measurement; it belongs with m_LastSpeedTime, and
        /// CurrentSpeed moves both together.
        /// </summary>
        private float _lastUpdateDownloadedSize;
        private double m_LastSpeedTime;
        /// <summary>
        /// Makes the installing step start once per entry, since both the progress callback and
        /// BeginDownload can start it.
        /// </summary>
        private bool m_DownloadSettlingStepStarted;

        protected override void OnEnter(ProcedureOwner procedureOwner)
        {
            base.OnEnter(procedureOwner);
            VelmarLog.Info("ProcedureHotfixYaDownloadFile.OnEnter");
            m_ProcedureOwner = procedureOwner;
            _lastUpdateDownloadedSize = 0f;
            // The first measurement counts from entry, not from a time left by an earlier
            // download.
            m_LastSpeedTime = FrameTime.UnscaledTime;
            m_DownloadSettlingStepStarted = false;
            ProcedureSplash.Hide();
            UpdateResourceForm.BeginStep("Downloading resources...", 0.45f, false);
            StartupFlowTrace.Mark("Enter YaDownloadFile");
            BeginDownload().FireAndForget();
        }

        protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
        {
            var resource = GameEntry.GetComponent<ResourceComponent>();
            var downloader = resource?.Downloader;
            if (downloader != null)
            {
                // The downloader belongs to the resource component and can outlive this procedure;
                // without this it would keep references to the procedure and could report to it
                // after it was left. Either object may be missing, for instance at shutdown.
                downloader.ErrorCallback = null;
                downloader.ProgressCallback = null;
            }
            base.OnLeave(procedureOwner, isShutdown);
        }

        private async Task BeginDownload()
        {
            bool succeeded;
            try
            {
                // Thrown inside the try, so a missing downloader takes the same way to the dialog
                // as a failed download.
                var downloader = GameEntry.Resource.Downloader ?? throw new InvalidOperationException("No downloader was created.");
                // Both callbacks are attached before BeginDownload, so reports from its very start
                // are not lost.
                downloader.ErrorCallback = OnDownloadErrorCallback;
                downloader.ProgressCallback = OnDownloadProgressCallback;
                StartupFlowTrace.Mark("Downloader begin");
                StartupAnalytics.Track("startup_resource_download_start");
                downloader.BeginDownload();
                await downloader;
                succeeded = downloader.Status == PackageOperationStatus.Succeeded;
                if (!succeeded) VelmarLog.Error(downloader.Error);
            }
            catch (Exception e)
            {
                // a downloader that cannot run is a failed download: the dialog, never a frozen bar
                VelmarLog.Error(e.GetType().Name + ": " + e.Message);
                succeeded = false;
            }

            if (!succeeded)
            {
                StartupFlowTrace.Mark("Download failed");
                // Goes back to the comparison instead of restarting this downloader, so what is
                // still missing is worked out afresh.
                UpdateVersionForm.ShowNetworkError(() => ChangeState<ProcedureHotfixYaCreateDownloader>(m_ProcedureOwner!));
                return;
            }

            VelmarLog.Info("ChangeState: ProcedureHotfixYaDownloadFile => ProcedureHotfixYaDownloadOver");
            // The progress callback may not have seen the final totals, so the step is opened here
            // if it hasn't been yet; Progress below then applies to the installing step.
            if (!m_DownloadSettlingStepStarted) BeginDownloadSettlingStep();
            UpdateResourceForm.Progress(1f, "Installing update...");
            await LauncherSteps.WaitForView();
            StartupFlowTrace.Mark("Download complete");
            StartupAnalytics.Track("startup_resource_download_success");
            ChangeState<ProcedureHotfixYaDownloadOver>(m_ProcedureOwner!);
        }

        private void OnDownloadErrorCallback(string fileName, string error)
        {
            VelmarLog.Error("Failed to download file : {0}, \r\n Message: {1}", fileName, error);
            StartupFlowTrace.Mark("Download error: " + fileName);
        }

        private void OnDownloadProgressCallback(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes)
        {
            // Held at zero, so the text can't show a negative number of files.
            string remaining = Math.Max(totalDownloadCount - currentDownloadCount, 0).ToString(CultureInfo.CurrentCulture);
            string text = string.Format("Remaining {0} files · {1}/{2}", remaining, GetByteLengthString(currentDownloadBytes), GetByteLengthString(totalDownloadBytes));
            UpdateResourceForm.Progress(GameEntry.GetComponent<ResourceComponent>()?.Downloader?.Progress ?? 0f, text);

            // Both bytes and files must be complete, with at least one file, so 0 of 0 doesn't
            // count. With 3 of 3 files and equal byte totals the installing step starts, and the
            // return skips the speed log; the flag keeps later reports from starting it again.
            if (currentDownloadBytes >= totalDownloadBytes && currentDownloadCount >= totalDownloadCount && totalDownloadCount >= 1 && !m_DownloadSettlingStepStarted)
            {
                BeginDownloadSettlingStep();
                return;
            }

            // Reading this property moves the measuring point, so it is read once and the value
            // reused; a second read straight away would measure almost no time.
            float speed = CurrentSpeed;
            // Whole seconds, cut down: 10485760 bytes left at 2097152 per second gives 5, shown as
            // 00:05. A speed of zero gives 0 and avoids the division.
            int seconds = speed > 0f ? (int)((totalDownloadBytes - currentDownloadBytes) / speed) : 0;
            string time = TimeSpan.FromSeconds(seconds).ToString(@"mm\:ss", CultureInfo.CurrentCulture);
            FrameworkLog.Info("Remaining time {0} ({1}/s)", time, FileSizeText.Get((long)speed));
        }

        private void BeginDownloadSettlingStep()
        {
            // Set first, before the view is touched, so that the step counts as started from here
            // on.
            m_DownloadSettlingStepStarted = true;
            UpdateResourceForm.BeginStep("Installing update...", 0.45f, false);
            StartupFlowTrace.Mark("Download bytes complete, wait downloader settle");
        }

        /// <summary>
        /// Bytes per second received since the previous measurement, over the unscaled time that has passed since
        /// then; 0 (and the bytes kept for the next measurement) when no time has passed.
        /// </summary>
        private float CurrentSpeed
        {
            get
            {
                float received = GameEntry.GetComponent<ResourceComponent>()?.Downloader?.CurrentDownloadBytes ?? 0L;
                double now = FrameTime.UnscaledTime;
                double interval = now - m_LastSpeedTime;
                // Returns before the fields change, so these bytes are counted in the next
                // measurement and nothing is divided by zero.
                if (interval <= 0) return 0f;
                // Going from 3000000 to 5000000 bytes in half a second gives 4000000 per second.
                float value = (float)Math.Floor((received - _lastUpdateDownloadedSize) / interval);
                _lastUpdateDownloadedSize = received;
                m_LastSpeedTime = now;
                // A count lower than the stored one would give a negative speed; it is reported as
                // 0, and the lower count is already the new starting point.
                return Math.Max(0f, value);
            }
        }

        /// <summary>A byte count with the first unit below the next power of 1024, up to EB.</summary>
        public static string GetByteLengthString(long byteLength)
        {
            var c = CultureInfo.CurrentCulture;
            if (byteLength < 1024L) return string.Format(c, "{0} Bytes", byteLength);
            float value = byteLength;
            // The limits are tested in rising order, so each line may assume the count reached the
            // previous limit. The L suffix makes the products long, as 1024 to the fourth power
            // overflows an int. The unit is chosen before rounding: 1572864 gives 1.50 MB, but
            // 1048575 is still shown as 1024.00 KB.
            if (byteLength < 1024L * 1024) return string.Format(c, "{0:F2} KB", value / 1024f);
            if (byteLength < 1024L * 1024 * 1024) return string.Format(c, "{0:F2} MB", value / (1024f * 1024f));
            if (byteLength < 1024L * 1024 * 1024 * 1024) return string.Format(c, "{0:F2} GB", value / (1024f * 1024f * 1024f));
            if (byteLength < 1024L * 1024 * 1024 * 1024 * 1024) return string.Format(c, "{0:F2} TB", value / (1024f * 1024f * 1024f * 1024f));
            if (byteLength < 1024L * 1024 * 1024 * 1024 * 1024 * 1024) return string.Format(c, "{0:F2} PB", value / (1024f * 1024f * 1024f * 1024f * 1024f));
            return string.Format(c, "{0:F2} EB", value / (1024f * 1024f * 1024f * 1024f * 1024f * 1024f));
        }
    }
}
