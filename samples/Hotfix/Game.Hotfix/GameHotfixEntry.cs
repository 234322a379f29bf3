/*
 * Hands the screen from the launcher to the game. `Start` hides the update form and closes the
 * startup records, then builds a view object and the showcase menu, and signals its return at the
 * end. The view stays empty until `Show` gives it the package version, from which it builds its
 * canvas, card and labels.
 */
using System.Numerics;
using Game.Data;
using Velmar.Base;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Framework;
using Velmar.Showcase;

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
            var view = new SceneObject(ViewObjectName, typeof(RectLayout));
            view.AddComponent<HotfixEntryView>().Show(version);
            ShowcaseMenu.Create(ShowcaseScreens.All);
            EngineLog.Info($"[HotfixEntry] {GameDataInfo.Title} started on package version '{version}'.");

            // Comes last, so an exception in a step above leaves the signal unsent.
            HostSignals.NotifyEntryReturned();
        }
    }

    /// <summary>A small scene of the hot-update code: says that the game took over and which package version it runs.</summary>
    public sealed class HotfixEntryView : SceneComponent
    {
        public string Text { get; private set; } = "";

        /// <summary>
        /// Call once per view: each call adds another canvas, scaler and card.
        /// </summary>
        public void Show(string packageVersion)
        {
            // A null or empty version reads "Package version (none)" here, while the log line in
            // `Start` prints it as ''.
            Text = "Package version " + (string.IsNullOrEmpty(packageVersion) ? "(none)" : packageVersion);
            var canvas = AddComponent<UiCanvas>();
            canvas.SortingOrder = 50;
            AddComponent<UiScaler>().Match = ScaleMatch.Fit;

            var card = Child("Card", new Vector2(920, 520), new Vector2(0, -260));
            var image = card.AddComponent<UiImage>();
            image.Sprite = ResourceStore.Load<Sprite>("Sprites/Launcher/Card");
            image.Color = new Color(0.13f, 0.16f, 0.24f, 0.96f);

            Label(card, "Title", "游戏已启动 · Game started", 56, new Vector2(0, 150), new Color(0.93f, 0.95f, 1f));
            // `SchemaVersion` is a const, compiled into this assembly: after changing it, rebuild
            // this module too. `Title` is a property, read at run time.
            Label(card, "Name", GameDataInfo.Title + " (schema " + GameDataInfo.SchemaVersion + ")", 40, new Vector2(0, 30), new Color(0.62f, 0.70f, 0.86f));
            Label(card, "Version", Text, 40, new Vector2(0, -60), new Color(0.36f, 0.60f, 1f));
            Label(card, "Modules", "Velmar.Protobuf · Game.Data · Game.Hotfix", 32, new Vector2(0, -160), new Color(0.55f, 0.60f, 0.70f));
        }

        private SceneObject Child(string name, Vector2 size, Vector2 position) => UiBuild.Rect(name, SceneObject, size, position);

        /// <summary>
        /// The box height follows the font size: size 40 gives 64 units.
        /// </summary>
        private void Label(SceneObject parent, string name, string text, int size, Vector2 position, Color color) =>
            UiBuild.Label(parent, name, text, size, new Vector2(880, size * 1.6f), position, color);
    }
}
