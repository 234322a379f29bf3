// Inert stand-ins for launcher parts that other branches deliver (progress view, dialog, start-up trace and
// analytics, server settings and restart state, the splash and loading-progress stages, the steps around this
// branch's procedures). They keep this branch building; delete this file when merging those branches.
using Velmar.Engine;
using Velmar.Framework;

namespace Velmar
{
    public struct VersionData
    {
        public string CurVersion;
        public string LastVersion;
    }

    public sealed class UpdateResourceForm : SceneComponent
    {
        public static void Show() { }
        public static void Hide() { }
        public static void BeginStep(string description, float speed, bool autoAdvance) { }
        public static void Progress(float value, string description) { }
        public static bool IsProgressVisibleComplete(float threshold) => true;
    }

    public sealed class UpdateVersionForm : SceneComponent
    {
        public static void Show(VersionData userData) { }
        public static void ShowNetworkError(Action? retry)
        {
            NetworkErrorCount++;
            PendingRetry = retry;
        }

        // stand-in only: lets tests see the dialog and press its retry until the real dialog lands
        internal static int NetworkErrorCount;
        internal static Action? PendingRetry;
    }
}

namespace Velmar.Base
{
    public static class StartupFlowTrace
    {
        public static void Start(string flowName) { }
        public static void Mark(string message) { }
        public static void Finish(string message) { }
    }

    public class ProcedureHotfixInitGameBaseData : ProcedureBase
    {
        // stand-ins until the base-configuration step lands: the fresh fetch counts as succeeded
        public static Task<bool> WaitForFreshDataAsync() => Task.FromResult(true);
        public static Task<bool> RetryRefreshDataAsync() => Task.FromResult(true);
    }

    /// <summary>Stages of loading the game settings on the progress bar (stand-in until the trace branch lands).</summary>
    public enum GameSettingsLoadingStage
    {
        RequestSent = 1, ResponseReceived = 2, ConfigParsed = 3, DeviceInitializationStarted = 4, ResourceInitializationStarted = 5, Completed = 6,
    }

    /// <summary>Stand-in until the trace branch lands.</summary>
    public static class StartupLoadingProgress
    {
        public const string GameSettingsDescription = "Loading game settings...";
        public static void GameSettings(GameSettingsLoadingStage stage) => UpdateResourceForm.Progress((int)stage / 6f, GameSettingsDescription);
    }
}

/// <summary>Stand-in for the splash until the views branch lands.</summary>
public sealed class ProcedureSplash : SceneComponent
{
    public static void Hide() { }
}
