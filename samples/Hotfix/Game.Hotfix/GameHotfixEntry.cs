using Game.Data;
using Velmar.Base;
using Velmar.Engine;
using Velmar.Engine.CodeModules;
using Velmar.Framework;

namespace Velmar
{
    /// <summary>The entry of the hot-update code, called once by the launcher when the modules are loaded.</summary>
    public static class GameHotfixEntry
    {
        public const string ViewObjectName = "HotfixEntryView";

        public static void Start()
        {
            UpdateResourceForm.Hide();
            StartupAnalytics.CompleteStartupChain();
            StartupFlowTrace.Finish("Hotfix entry");

            string version = GameEntry.Resource.GetPackageVersion();
            var view = new SceneObject(ViewObjectName);
            view.AddComponent<HotfixEntryView>().Show(version);
            EngineLog.Info($"[HotfixEntry] {GameDataInfo.Title} started on package version '{version}'.");

            HostSignals.NotifyEntryReturned();
        }
    }

    /// <summary>Shows which package version the hot-update code runs from.</summary>
    public sealed class HotfixEntryView : SceneComponent
    {
        public string Text { get; private set; } = "";

        public void Show(string packageVersion)
        {
            Text = "Game.Hotfix running package version " + (string.IsNullOrEmpty(packageVersion) ? "(none)" : packageVersion);
            HostSignals.StatusText = Text;
        }

        private void WhenDestroyed()
        {
            if (string.Equals(HostSignals.StatusText, Text, StringComparison.Ordinal)) HostSignals.StatusText = "";
        }
    }
}
