using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;

namespace Velmar.Showcase
{
    /// <summary>
    /// Rewarded ads: "Watch an ad" asks the ad component for a rewarded video of the general ad scene; the network's
    /// full-window ad plays over everything, and the screen shows what came of it (started, rewarded, no reward, or
    /// rewarded and then failed: the component runs both callbacks when a play fails after its reward) and the coins
    /// earned so far.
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
            // room for two lines: the longest status names both what was paid and how the play ended
            m_Status = UiBuild.Label(panel, "Status", "Press the button to watch an ad.", 40, new Vector2(980, 220), new Vector2(0, -290), wrap: true);
            ShowCoins();

            UiBuild.Button(panel, WatchButtonName, "Watch an ad", 52, new Vector2(620, 140), Vector2.Zero, Watch,
                ShowcaseUi.ButtonSprite, new Color(0.55f, 0.22f, 0.80f, 1f));
        }

        public void Close() => m_Open = false;

        /// <summary>What the button does.</summary>
        public void Watch()
        {
            SetStatus("Asking for an ad…");
            bool rewarded = false; // per request: a refused second request must not read this play's reward
            AdServiceComp.ShowAd(() => { rewarded = true; OnReward(); }, () => OnFail(rewarded), AdUnitType.REWARDED, RewardedAdScene.GENERAL, OnStart);
        }

        private void OnStart() => SetStatus("The ad is playing.");

        private void OnReward()
        {
            Coins += CoinsPerAd;
            ShowCoins();
            SetStatus("Reward earned: +" + CoinsPerAd + " coins.");
        }

        private void OnFail(bool rewarded) => SetStatus(rewarded
            ? "Reward earned: +" + CoinsPerAd + " coins, then the ad failed to end (the reward stays)."
            : "No reward this time (no ad ready, closed early, or the ad failed).");

        private void SetStatus(string text)
        {
            if (m_Open && m_Status is not null && EngineObject.IsAlive(m_Status)) m_Status.Text = text;
        }

        private void ShowCoins()
        {
            if (m_Open && m_Coins is not null && EngineObject.IsAlive(m_Coins)) m_Coins.Text = "Coins: " + Coins;
        }

        private static UiLabel Label(SceneObject parent, string name, string text, int fontSize, Vector2 position) =>
            UiBuild.Label(parent, name, text, fontSize, new Vector2(980, 120), position);
    }
}
