using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;
using static Velmar.Engine.UI.UiBuild;

namespace Velmar.Showcase
{
    /// <summary>
    /// The sample game's menu after the entry: one button per showcase screen in the upper half of the window (the
    /// entry's card keeps the lower half). A button opens its screen on a panel over the whole window with a "Back"
    /// bar at its top; "Back" closes the screen and shows the menu again. Only one screen is open at a time.
    /// </summary>
    public sealed class ShowcaseMenu : SceneComponent
    {
        public const string ObjectName = "ShowcaseMenu";
        public const string PanelName = "ShowcasePanel";
        public const int SortingOrder = 60;

        /// <summary>Height of the bar with "Back" and the screen's title at the top of an open screen, in canvas units.</summary>
        public const float BarHeight = 160;

        private readonly List<Func<IShowcaseScreen>> m_Screens = new();
        private SceneObject? m_Buttons;
        private SceneObject? m_Panel;

        /// <summary>The open screen, or null while the menu shows.</summary>
        public IShowcaseScreen? Current { get; private set; }

        /// <summary>Titles of the menu's buttons, in order.</summary>
        public IReadOnlyList<string> Titles { get; private set; } = [];

        /// <summary>Creates the menu on a root object of its own with the given screens.</summary>
        public static ShowcaseMenu Create(IEnumerable<Func<IShowcaseScreen>> screens)
        {
            var root = new SceneObject(ObjectName, typeof(RectLayout));
            var canvas = root.AddComponent<UiCanvas>();
            canvas.SortingOrder = SortingOrder;
            root.AddComponent<UiRaycaster>();
            root.AddComponent<UiScaler>().Match = ScaleMatch.Fit;
            var menu = root.AddComponent<ShowcaseMenu>();
            menu.m_Screens.AddRange(screens);
            menu.BuildButtons();
            return menu;
        }

        /// <summary>Opens the screen with this title, as its button does; false when there is none.</summary>
        public bool Open(string title)
        {
            for (int i = 0; i < m_Screens.Count; i++)
                if (Titles[i] == title) { Open(i); return true; }
            return false;
        }

        /// <summary>Closes the open screen and shows the menu again, as the "Back" button does.</summary>
        public void Back()
        {
            if (Current is null) return;
            var screen = Current;
            Current = null;
            try { screen.Close(); }
            catch (Exception e) { EngineLog.Exception(e); }
            if (m_Panel is not null) SceneObject.Destroy(m_Panel);
            m_Panel = null;
            m_Buttons?.SetActive(true);
        }

        private void Open(int index)
        {
            Back();
            IShowcaseScreen screen;
            try { screen = m_Screens[index](); }
            catch (Exception e) { EngineLog.Exception(e); return; }
            m_Buttons?.SetActive(false);
            m_Panel = Rect(PanelName, SceneObject, Vector2.Zero, Vector2.Zero);
            ((RectLayout)m_Panel.Transform).Stretch();
            var backdrop = m_Panel.AddComponent<UiImage>();
            backdrop.Color = new Color(0.07f, 0.08f, 0.12f, 1f);

            var bar = Rect("BackBar", m_Panel, new Vector2(0, BarHeight), Vector2.Zero);
            var barRect = (RectLayout)bar.Transform;
            barRect.AnchorMin = new Vector2(0, 1);
            barRect.AnchorMax = new Vector2(1, 1);
            barRect.Pivot = new Vector2(0.5f, 1);
            // held off the window's edges, and wide enough that the button sprite's round ends stay round
            var back = (RectLayout)Button(bar, "Back", "‹ Back", new Vector2(420, 110), new Vector2(30, 0), Back).Transform;
            back.AnchorMin = back.AnchorMax = new Vector2(0, 0.5f);
            back.Pivot = new Vector2(0, 0.5f);
            Label(bar, "Title", screen.Title, 48, new Vector2(560, 110), new Vector2(210, 0));

            var body = Rect("Body", m_Panel, Vector2.Zero, Vector2.Zero);
            var bodyRect = (RectLayout)body.Transform;
            bodyRect.Stretch();
            bodyRect.SizeDelta = new Vector2(0, -BarHeight);
            bodyRect.AnchoredPosition = new Vector2(0, -BarHeight / 2);

            Current = screen;
            EngineLog.Info($"[Showcase] opened '{screen.Title}'");
            try { screen.Open(body); }
            catch (Exception e) { EngineLog.Exception(e); }
        }

        private void BuildButtons()
        {
            var titles = new List<string>();
            foreach (var make in m_Screens)
            {
                string title;
                try { title = make().Title; }
                catch (Exception e) { EngineLog.Exception(e); title = "?"; }
                titles.Add(title);
            }
            Titles = titles;

            m_Buttons = Rect("Buttons", SceneObject, new Vector2(1000, 900), new Vector2(0, 430));
            if (titles.Count == 0) return;
            const float rowHeight = 130;
            int columns = titles.Count > 6 ? 2 : 1;
            int rows = (titles.Count + columns - 1) / columns;
            float width = columns == 1 ? 760 : 480;
            // a card behind the buttons, so the launcher's backdrop does not show through between them; with four rows it
            // reaches down over the launcher's logo and its accent line (y 260 and 160 from the middle of the window)
            ((RectLayout)m_Buttons.Transform).SizeDelta = new Vector2(columns == 1 ? 840 : 1040, rows * rowHeight + 110);
            var card = m_Buttons.AddComponent<UiImage>();
            card.Sprite = ResourceStore.Load<Sprite>("Sprites/Launcher/Card");
            card.Color = new Color(0.10f, 0.12f, 0.19f, 1f);
            card.RaycastTarget = false;
            for (int i = 0; i < titles.Count; i++)
            {
                int index = i, row = i / columns, column = i % columns;
                float x = columns == 1 ? 0 : (column == 0 ? -250 : 250);
                float y = (rows - 1) * rowHeight / 2 - row * rowHeight;
                Button(m_Buttons, "Open " + titles[i], titles[i], new Vector2(width, 110), new Vector2(x, y), () => Open(index));
            }
        }

        private static UiButton Button(SceneObject parent, string name, string text, Vector2 size, Vector2 position, Action onClick) =>
            ShowcaseUi.Button(parent, name, text, 44, size, position, onClick);
    }
}
