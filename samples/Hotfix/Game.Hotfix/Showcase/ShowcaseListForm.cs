/*
 * Fills a stored form layout with its buttons and its list data when the form is initialised.
 * OnInit creates the controls under the card and passes the rows to the list; after that the form
 * only reacts to presses, which toggle the sample button's grey state, open the popup or close the
 * form.
 */
using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Framework;

namespace Velmar.Showcase
{
    /// <summary>The list form: the recycling list over 100,000 rows, the grey toggle, the popup and the fade-out close.</summary>
    public sealed class ShowcaseListForm : UGuiForm
    {
        public const int RowCount = 100_000;

        [StoredField] private ListView? list;
        [StoredField] private SceneObject? card;
        private UiButton? m_Target;
        private UiLabel? m_ToggleText;
        private bool m_Gray;

        /// <summary>The sample button that the toggle greys.</summary>
        public UiButton? Target => m_Target;

        public bool IsGray => m_Gray;

        protected override void OnInit(object? userData)
        {
            base.OnInit(userData);
            // Without a card the method ends here, so the list gets no rows and the close callback
            // is not set either.
            if (card == null) return;
            m_Target = ShowcaseUi.Button(card, "SampleButton", "按钮 · Button", 38, new Vector2(440, 110), new Vector2(250, -420), () => EngineLog.Info("[Showcase] sample button pressed"));
            var toggle = ShowcaseUi.Button(card, "GrayToggle", "Grey the button", 38, new Vector2(440, 110), new Vector2(-250, -420), ToggleGray);
            m_ToggleText = toggle.SceneObject.GetComponentInChildren<UiLabel>();
            ShowcaseUi.Button(card, "OpenPopup", "Open a second form", 38, new Vector2(440, 110), new Vector2(-250, -560), OpenPopup);
            ShowcaseUi.Button(card, "CloseForm", "Close (fade out)", 38, new Vector2(440, 110), new Vector2(250, -560), () => Close());
            UiBuild.Label(card, "Note", "Drag or use the wheel: 12 row objects show every row.", 32, new Vector2(920, 70), new Vector2(0, -690));
            var rows = new List<ListItemData>(RowCount);
            // Each row's data is just its index, 0 to 99,999; the list is sized up front to avoid
            // regrowing while it fills.
            for (int i = 0; i < RowCount; i++) rows.Add(new ListItemData { Index = i });
            list?.Init(rows);
            InitCloseCb(() => EngineLog.Info("[Showcase] list form closed"));
        }

        /// <summary>
        /// Flips the flag first, then applies it to both the button and the caption, which names
        /// what the next press will do.
        /// </summary>
        private void ToggleGray()
        {
            if (m_Target == null) return;
            m_Gray = !m_Gray;
            m_Target.SetGray(m_Gray);
            if (m_ToggleText != null) m_ToggleText.Text = m_Gray ? "Restore the colour" : "Grey the button";
        }

        private static void OpenPopup()
        {
            var ui = GameEntry.UI;
            // The pattern matches only an existing group with no forms, so a missing group and an
            // already open popup both return here.
            if (ui == null || ui.GetGroup(FormsAndListScreen.PopupGroup) is not { FormCount: 0 }) return;
            ui.OpenForm(FormsAndListScreen.PopupFormPath, FormsAndListScreen.PopupGroup);
        }
    }
}
