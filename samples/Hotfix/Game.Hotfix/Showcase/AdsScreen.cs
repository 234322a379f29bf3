using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;

namespace Velmar.Showcase
{
    /// <summary>
    /// Rewarded ads: "Watch an ad" asks the ad component for a rewarded video of the general ad scene; the network's
    /// full-window ad plays over everything, and the screen shows what came of it (started, rewarded, no reward) and
    /// the coins earned so far.
    /// </summary>
    public sealed class AdsScreen : IShowcaseScreen
    {
        public const string WatchButtonName = "WatchAd";
        public const int CoinsPerAd = 10;

        private UiLabel? m_Status;
        private UiLabel? m_Coins;
        private bool m_Open;

        public string Title => "Ads";

        /// <summary>What the last request came to.</summary>
        public string Status => m_Status?.Text ?? "";

        public int Coins { get; private set; }

        public void Open(SceneObject panel)
        {
            m_Open = true;
            Label(panel, "Intro", "Watch a rewarded video to earn " + CoinsPerAd + " coins.", 40, new Vector2(0, 420));
            m_Coins = Label(panel, "Coins", "", 60, new Vector2(0, 260));
            m_Status = Label(panel, "Status", "Press the button to watch an ad.", 40, new Vector2(0, -260));
            ShowCoins();

            var button = new SceneObject(WatchButtonName, typeof(RectLayout));
            button.Transform.SetParent(panel.Transform, false);
            var rect = (RectLayout)button.Transform;
            rect.SizeDelta = new Vector2(620, 140);
            rect.AnchoredPosition = new Vector2(0, 0);
            var image = button.AddComponent<UiImage>();
            image.Sprite = ResourceStore.Load<Sprite>("Sprites/Launcher/Button");
            image.Color = new Color(0.55f, 0.22f, 0.80f, 1f);
            button.AddComponent<UiButton>().Clicked.AddListener(Watch);
            var text = Label(button, "Text", "Watch an ad", 52, Vector2.Zero);
            ((RectLayout)text.Transform).SizeDelta = rect.SizeDelta;
        }

        public void Close() => m_Open = false;

        /// <summary>What the button does.</summary>
        public void Watch()
        {
            SetStatus("Asking for an ad…");
            AdServiceComp.ShowAd(OnReward, OnFail, AdUnitType.REWARDED, RewardedAdScene.GENERAL, OnStart);
        }

        private void OnStart() => SetStatus("The ad is playing.");

        private void OnReward()
        {
            Coins += CoinsPerAd;
            ShowCoins();
            SetStatus("Reward earned: +" + CoinsPerAd + " coins.");
        }

        private void OnFail() => SetStatus("No reward this time (no ad ready, or closed early).");

        private void SetStatus(string text)
        {
            if (m_Open && m_Status is not null && EngineObject.IsAlive(m_Status)) m_Status.Text = text;
        }

        private void ShowCoins()
        {
            if (m_Open && m_Coins is not null && EngineObject.IsAlive(m_Coins)) m_Coins.Text = "Coins: " + Coins;
        }

        private static UiLabel Label(SceneObject parent, string name, string text, int fontSize, Vector2 position)
        {
            var o = new SceneObject(name, typeof(RectLayout));
            o.Transform.SetParent(parent.Transform, false);
            var rect = (RectLayout)o.Transform;
            rect.SizeDelta = new Vector2(980, 120);
            rect.AnchoredPosition = position;
            var label = o.AddComponent<UiLabel>();
            label.Text = text;
            label.FontSize = fontSize;
            label.Color = new Color(0.95f, 0.96f, 1f);
            label.HorizontalAlign = HorizontalAlign.Center;
            label.VerticalAlign = VerticalAlign.Middle;
            label.WordWrap = false;
            label.Overflow = TextOverflow.Ellipsis;
            label.RaycastTarget = false;
            return label;
        }
    }
}
