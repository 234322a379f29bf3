using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Engine.UI;
using static Velmar.Engine.UI.UiBuild;

namespace Velmar.Showcase
{
    /// <summary>
    /// The core runtime at work: "Copy row" copies a live row (its label, badge and the row's reference to its own
    /// label) through the engine's store; the copy renumbers itself through that reference, so only the copy changes.
    /// The row is registered by name, a clock line shows <see cref="TimeUtility"/>, and "Log an error" writes one
    /// record to "outLog.txt" in the data folder.
    /// </summary>
    public sealed class CoreRuntimeScreen : IShowcaseScreen
    {
        public const string RowName = "showcase-row";
        public const int MaxRows = 6;

        private SceneObject? m_List;
        private SceneObject? m_Original;
        private UiLabel? m_Status;
        private int m_Rows = 1, m_Errors;

        public string Title => "Core runtime";

        public void Open(SceneObject panel)
        {
            Button(panel, "Copy row", new Vector2(-250, 760), CopyRow);
            Button(panel, "Log an error", new Vector2(250, 760), LogError);

            m_List = Rect("Rows", panel, new Vector2(900, 700), new Vector2(0, 260));
            m_Original = Rect("Row", m_List, new Vector2(860, 100), RowPosition(0));
            var back = m_Original.AddComponent<UiImage>();
            back.Color = new Color(0.16f, 0.20f, 0.30f, 1f);
            var label = Label(m_Original, "Text", "", 40, new Vector2(600, 90), new Vector2(-110, 0));
            var badge = Rect("Badge", m_Original, new Vector2(140, 70), new Vector2(340, 0));
            badge.AddComponent<UiImage>().Color = new Color(0.36f, 0.60f, 1f, 1f);
            Label(badge, "Text", "row", 32, new Vector2(140, 70), Vector2.Zero);
            m_Original.AddComponent<ShowcaseRow>().Bind(label, 1);
            GameObjectManager.Instance.RegisterGameObject(RowName, m_Original);

            m_Status = Label(panel, "Status", "", 34, new Vector2(960, 300), new Vector2(0, -420));
            m_Status.WordWrap = true;
            m_Status.AddComponent<ShowcaseClock>().Bind(m_Status, this);
        }

        public void Close()
        {
            if (m_Original is not null) GameObjectManager.Instance.UnregisterGameObject(m_Original);
        }

        /// <summary>The status text: registry lookup, time texts and what was logged.</summary>
        public string Status(DateTime openedAt)
        {
            var found = GameObjectManager.Instance.GetRegisterGameObject<ShowcaseRow>(RowName);
            return $"Registry: '{RowName}' is {(found is null ? "missing" : found.SceneObject.Name)}\n"
                + $"Open for {TimeUtility.DateDiff(DateTime.Now, openedAt)} · stamp {TimeUtility.DataTimeToTimestamp(DateTime.Now)}\n"
                + $"Rows: {m_Rows} · errors logged: {m_Errors} (outLog.txt in the data folder)";
        }

        private void CopyRow()
        {
            if (m_Original is null || m_List is null || m_Rows >= MaxRows) return;
            var copy = SceneTemplate.Instantiate(m_Original, m_List.Transform);
            ((RectLayout)copy.Transform).AnchoredPosition = RowPosition(m_Rows);
            copy.GetComponent<ShowcaseRow>()!.Renumber(++m_Rows);
        }

        private void LogError()
        {
            m_Errors++;
            EngineLog.Error($"[Showcase] sample error {m_Errors} for the error log");
        }

        private static Vector2 RowPosition(int index) => new(0, 290 - index * 115);

        private static void Button(SceneObject parent, string text, Vector2 position, Action onClick) =>
            ShowcaseUi.Button(parent, text, text, 44, new Vector2(440, 110), position, onClick);
    }

    /// <summary>A row that knows its own label; a copy's reference points at the copy's label.</summary>
    public sealed class ShowcaseRow : SceneComponent
    {
        [StoredField] private UiLabel? m_Label;
        [StoredField] private int m_Number;

        public int Number => m_Number;

        public void Bind(UiLabel label, int number)
        {
            m_Label = label;
            Renumber(number);
        }

        public void Renumber(int number)
        {
            m_Number = number;
            if (m_Label is not null) m_Label.Text = number == 1 ? "Row 1 (live)" : $"Row {number} (copy)";
        }
    }

    /// <summary>Refreshes the screen's status line each frame.</summary>
    public sealed class ShowcaseClock : SceneComponent
    {
        private UiLabel? m_Label;
        private CoreRuntimeScreen? m_Screen;
        private DateTime m_OpenedAt = DateTime.Now;

        public void Bind(UiLabel label, CoreRuntimeScreen screen)
        {
            m_Label = label;
            m_Screen = screen;
            m_OpenedAt = DateTime.Now;
            WhenFrame();
        }

        private void WhenFrame()
        {
            if (m_Label is not null && m_Screen is not null) m_Label.Text = m_Screen.Status(m_OpenedAt);
        }
    }
}
