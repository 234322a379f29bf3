using Velmar.Engine.Tasks;

namespace Velmar.Base
{
    /// <summary>What the launcher's steps share.</summary>
    internal static class LauncherSteps
    {
        /// <summary>The bar's completion the steps wait for before they change state.</summary>
        public const float ViewCompleteThreshold = 0.995f;

        /// <summary>Waits, one frame at a time, until the progress view shows the bar complete (at once without a view).</summary>
        public static async Task WaitForView()
        {
            while (!UpdateResourceForm.IsProgressVisibleComplete(ViewCompleteThreshold)) await FrameTask.Yield();
        }
    }
}
