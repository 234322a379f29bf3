using Velmar.Engine;
using Velmar.Engine.Tasks;

namespace Velmar.Base
{
    /// <summary>What the launcher's steps share.</summary>
    internal static class LauncherSteps
    {
        /// <summary>The bar's completion the steps wait for before they change state.</summary>
        public const float ViewCompleteThreshold = 0.995f;

        /// <summary>
        /// The entry lines of a package step: "[StartupProcedure] {procedure}.OnEnter" on the engine log,
        /// "{procedure}.OnEnter" on the framework log, and the start-up trace mark "Enter {traceMark}".
        /// </summary>
        public static void LogEntry(string procedure, string traceMark)
        {
            EngineLog.Info("[StartupProcedure] " + procedure + ".OnEnter");
            VelmarLog.Info(procedure + ".OnEnter");
            StartupFlowTrace.Mark("Enter " + traceMark);
        }

        /// <summary>Hides the splash, shows the progress view on a new step and lets one frame pass, as each package step begins.</summary>
        public static async Task BeginViewStep(string description, bool autoAdvance)
        {
            ProcedureSplash.Hide();
            UpdateResourceForm.Show();
            UpdateResourceForm.BeginStep(description, 0.45f, autoAdvance);
            await FrameTask.NextFrame();
        }

        /// <summary>Waits, one frame at a time, until the progress view shows the bar complete (at once without a view).</summary>
        public static async Task WaitForView()
        {
            while (!UpdateResourceForm.IsProgressVisibleComplete(ViewCompleteThreshold)) await FrameTask.Yield();
        }
    }
}
