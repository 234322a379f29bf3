using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Framework;

namespace Velmar.Showcase
{
    /// <summary>
    /// The UI form layer at work: a form from the sample package that fades in with a 100,000-row recycling list, a
    /// button greyed and restored with the package's grey material, a second form opened in a higher group (drawn
    /// above the first), and closes that fade out. The forms lie in two groups of the framework's UI component.
    /// </summary>
    public sealed class FormsAndListScreen : IShowcaseScreen
    {
        public const string ListFormPath = "Assets/Game/YooResources/UI/Showcase/ShowcaseListForm.prefab.json";
        public const string PopupFormPath = "Assets/Game/YooResources/UI/Showcase/ShowcasePopupForm.prefab.json";
        public const string ListGroup = "ShowcaseList";
        public const string PopupGroup = "ShowcasePopup";
        public const int ListGroupDepth = 1;
        public const int PopupGroupDepth = 3;

        private FormComponent? m_UI;

        public string Title => "Forms and list";

        public void Open(SceneObject panel)
        {
            m_UI = EnsureUI();
            m_UI.AddGroup(ListGroup, ListGroupDepth);
            m_UI.AddGroup(PopupGroup, PopupGroupDepth);
            UiBuild.Label(panel, "Hint", "The form is closed.", 40, new Vector2(900, 80), new Vector2(0, 120));
            ShowcaseUi.Button(panel, "Reopen", "Open the form", 38, new Vector2(600, 110), new Vector2(0, -20), OpenListForm);
            OpenListForm();
        }

        public void Close()
        {
            if (m_UI == null) return;
            foreach (var name in new[] { PopupGroup, ListGroup })
                if (m_UI.GetGroup(name) is { } group)
                    foreach (var form in group.Forms.ToArray()) m_UI.CloseForm(form);
            m_UI = null;
        }

        private void OpenListForm()
        {
            if (m_UI == null || m_UI.GetGroup(ListGroup) is not { } group || group.FormCount > 0) return;
            m_UI.OpenForm(ListFormPath, ListGroup);
        }

        // the launcher scene carries the UI component; a scene without one gets it on its framework object
        private static FormComponent EnsureUI()
        {
            if (GameEntry.UI is { } ui) return ui;
            var host = SceneObject.Find("GameEntry") ?? new SceneObject("GameEntry");
            return host.AddComponent<FormComponent>();
        }
    }
}
