// Inert stand-ins for launcher parts that other branches deliver (progress view, dialog, start-up trace and
// analytics, server settings and restart state, the asset component's loading, the steps around this branch's
// procedures). They keep this branch building; delete this file when merging those branches.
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
        public static void ShowNetworkError(Action? retry) { }
    }

    public sealed partial class ResourceComponent
    {
        internal static readonly Dictionary<string, object?> PendingAssets = new(StringComparer.Ordinal);
        internal static readonly List<string> PendingRequests = new();
        internal static string PendingPackageVersion = "";

        public string GetPackageVersion(string customPackageName = "") => PendingPackageVersion;

        public void LoadAsset(string location, Type type, Action<object?> callback, string customPackageName = "")
        {
            if (string.IsNullOrEmpty(location)) { FrameworkLog.Error("Asset name is invalid."); return; }
            PendingRequests.Add(location);
            PendingAssets.TryGetValue(location, out var asset);
            EngineRuntime.Require().MainLoop.Post(() => callback(asset));
        }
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

    public class ProcedureHotfixInitGameBaseData : ProcedureBase { }

    public class ProcedureHotfixYaCheckVersion : ProcedureBase { }
}
