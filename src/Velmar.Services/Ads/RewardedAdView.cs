using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;

namespace Velmar.Services.Ads;

/// <summary>
/// A rewarded video of the desktop ad network over the whole window: a countdown on real time, then the reward;
/// "Close" ends the show (rewarded once the countdown is over), "Fail" ends it as a play failure, a press on the ad
/// itself is a click. It reports play start and the paid impression when it opens, reward and play end when the
/// countdown ends, and a close when its object goes away by any other road. Main thread only.
/// </summary>
public sealed class RewardedAdView : SceneComponent
{
    public const string ObjectName = "RewardedAdView";
    /// <summary>Above every canvas of the game.</summary>
    public const int SortingOrder = 30000;

    private DesktopAdNetwork? m_Network;
    private AdImpressionInfo? m_Info;
    private UiLabel? m_Countdown;
    private bool m_Ended;

    public string PlacementId { get; private set; } = "";

    /// <summary>Real seconds left before the reward.</summary>
    public float SecondsLeft { get; private set; }

    /// <summary>The countdown is over and the reward was reported.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>The countdown text shown now.</summary>
    public string CountdownText => m_Countdown?.Text ?? "";

    public UiButton CloseButton { get; private set; } = null!;
    public UiButton FailButton { get; private set; } = null!;
    public UiButton AdButton { get; private set; } = null!;

    internal static RewardedAdView Open(DesktopAdNetwork network, string placementId, AdImpressionInfo info, float seconds)
    {
        var root = new SceneObject(ObjectName, typeof(RectLayout));
        SceneObject.KeepAcrossSceneLoads(root);
        root.AddComponent<UiCanvas>().SortingOrder = SortingOrder;
        root.AddComponent<UiRaycaster>();
        root.AddComponent<UiScaler>().Match = ScaleMatch.Fit;
        var view = root.AddComponent<RewardedAdView>();
        view.m_Network = network;
        view.m_Info = info;
        view.PlacementId = placementId;
        view.SecondsLeft = Math.Max(0, seconds);
        view.Build();
        network.Report(placementId, AdStep.PlayStart, info);
        network.Report(placementId, AdStep.RevenuePaid, info);
        view.Tick(0);
        return view;
    }

    /// <summary>What "Close" does.</summary>
    public void PressClose() => End(AdStep.Close(IsComplete));

    /// <summary>What "Fail" does.</summary>
    public void PressFail() => End(AdStep.PlayFail(DesktopAdNetwork.ViewerFailCode, "The viewer pressed fail."));

    /// <summary>What a press on the ad does.</summary>
    public void PressAd()
    {
        if (!m_Ended) m_Network?.Report(PlacementId, AdStep.Click, m_Info);
    }

    private void End(AdStep step)
    {
        if (m_Ended) return;
        m_Ended = true;
        m_Network?.Report(PlacementId, step, m_Info);
        EngineObject.Destroy(SceneObject);
    }

    private void WhenFrame() => Tick(FrameTime.UnscaledDeltaTime);

    private void Tick(float dt)
    {
        if (m_Ended) return;
        if (!IsComplete)
        {
            SecondsLeft = Math.Max(0, SecondsLeft - dt);
            if (SecondsLeft <= 0)
            {
                IsComplete = true;
                m_Network?.Report(PlacementId, AdStep.Reward, m_Info);
                m_Network?.Report(PlacementId, AdStep.PlayEnd, m_Info);
            }
        }
        if (m_Countdown is not null)
            m_Countdown.Text = IsComplete ? "Reward earned: close the ad" : $"Reward in {MathF.Ceiling(SecondsLeft):0} s";
    }

    private void WhenDestroyed()
    {
        if (m_Ended) return;
        m_Ended = true;
        m_Network?.Report(PlacementId, AdStep.Close(IsComplete), m_Info);
    }

    private void Build()
    {
        var ad = UiBuild.Rect("Ad", SceneObject, Vector2.Zero, Vector2.Zero);
        ((RectLayout)ad.Transform).Stretch();
        ad.AddComponent<UiImage>().Color = new Color(0.10f, 0.05f, 0.16f, 1f);
        AdButton = ad.AddComponent<UiButton>();
        AdButton.Clicked.AddListener(PressAd);

        var card = UiBuild.Rect("Card", SceneObject, new Vector2(900, 700), new Vector2(0, 120));
        var cardImage = card.AddComponent<UiImage>();
        cardImage.Color = new Color(0.55f, 0.22f, 0.80f, 1f);
        cardImage.RaycastTarget = false;
        Label(card, "Title", "Rewarded video", 72, new Vector2(860, 120), new Vector2(0, 200));
        Label(card, "Network", "Desktop ad network · " + PlacementId, 36, new Vector2(860, 80), new Vector2(0, 80));
        m_Countdown = Label(card, "Countdown", "", 56, new Vector2(860, 120), new Vector2(0, -120));

        CloseButton = UiBuild.Button(SceneObject, "Close", "Close", 44, new Vector2(220, 100), Vector2.Zero, PressClose,
            color: new Color(0.25f, 0.25f, 0.30f, 1f), textColor: s_Text);
        var closeRect = (RectLayout)CloseButton.Transform;
        closeRect.AnchorMin = closeRect.AnchorMax = new Vector2(1, 1);
        closeRect.Pivot = new Vector2(1, 1);
        closeRect.AnchoredPosition = new Vector2(-30, -30);

        FailButton = UiBuild.Button(SceneObject, "Fail", "Fail", 48, new Vector2(320, 110), new Vector2(0, -560), PressFail,
            color: new Color(0.80f, 0.20f, 0.20f, 1f), textColor: s_Text);
    }

    private static readonly Color s_Text = new(0.97f, 0.97f, 1f);

    private static UiLabel Label(SceneObject parent, string name, string text, int fontSize, Vector2 size, Vector2 position) =>
        UiBuild.Label(parent, name, text, fontSize, size, position, s_Text);
}
