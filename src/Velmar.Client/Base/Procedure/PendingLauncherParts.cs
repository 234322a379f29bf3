// Inert stand-ins for launcher parts that other branches deliver (the asset component's loading, the steps around
// this branch's procedures). They keep this branch building; delete this file when merging those branches.
using Velmar.Engine;
using Velmar.Framework;

namespace Velmar
{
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
    public class ProcedureHotfixInitGameBaseData : ProcedureBase { }

    public class ProcedureHotfixYaCheckVersion : ProcedureBase { }
}
