using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;
using Color = Velmar.Engine.Color;

namespace Velmar.Services.Wallet;

/// <summary>
/// The wallet view in the window: a card over everything else that shows the first waiting prompt with its
/// approving and rejecting buttons; further prompts wait their turn. A person answers with the buttons, through the
/// pointer input; while the view is shown its backdrop takes every press, so nothing beneath it gets a click.
/// Destroying the view (a scene load, the end of the run) rejects every waiting prompt, so nothing waits for an
/// answer that cannot come.
/// </summary>
public sealed class WalletView : SceneComponent
{
    public const string ObjectName = "WalletView";
    public const int SortingOrder = 900;

    private readonly List<WalletPrompt> m_Prompts = new();
    private UiLabel? m_Title, m_Details;
    private UiButton? m_Approve, m_Reject;
    private UiLabel? m_ApproveText, m_RejectText;

    /// <summary>The view of one run.</summary>
    private sealed class OnScreen
    {
        public WalletView? View;
    }

    /// <summary>The view on screen in the current run, or null when it is closed.</summary>
    public static WalletView? Current
    {
        get => EngineRuntime.Current?.State<OnScreen>().View;
        private set => EngineRuntime.Require().State<OnScreen>().View = value;
    }

    /// <summary>Prompts waiting for an answer; the first is the one shown.</summary>
    public IReadOnlyList<WalletPrompt> Prompts => m_Prompts;

    public WalletPrompt? Shown => m_Prompts.Count > 0 ? m_Prompts[0] : null;

    public UiButton ApproveButton => m_Approve ?? throw new InvalidOperationException("The wallet view is not built.");
    public UiButton RejectButton => m_Reject ?? throw new InvalidOperationException("The wallet view is not built.");

    /// <summary>Shows <paramref name="prompt"/> (after those already waiting), opening the view when it is closed. Main thread.</summary>
    internal static Task<bool> Ask(WalletPrompt prompt)
    {
        var view = Current is { } v && EngineObject.IsAlive(v) ? v : Build();
        view.m_Prompts.Add(prompt);
        view.Refresh();
        return prompt.Answer;
    }

    /// <summary>Answers the shown prompt as its approving button does.</summary>
    public void Approve() => Answer(true);

    /// <summary>Answers the shown prompt as its rejecting button does.</summary>
    public void Reject() => Answer(false);

    /// <summary>Takes a waiting prompt off the view unanswered by its owner (its answer is false). Main thread.</summary>
    internal static void Withdraw(WalletPrompt prompt)
    {
        prompt.IsWithdrawn = true;
        if (Current is { } view && EngineObject.IsAlive(view) && view.m_Prompts.Remove(prompt)) view.AfterAnswer();
        prompt.m_Answer.TrySetResult(false);
    }

    private void Answer(bool approved)
    {
        if (m_Prompts.Count == 0) return;
        var prompt = m_Prompts[0];
        if (approved && prompt.ApproveText is null) return;
        m_Prompts.RemoveAt(0);
        AfterAnswer();
        prompt.m_Answer.TrySetResult(approved);
    }

    private void AfterAnswer()
    {
        if (m_Prompts.Count == 0) Close();
        else Refresh();
    }

    private void Close()
    {
        Forget();
        SceneObject.Destroy(SceneObject);
    }

    private void WhenDestroyed()
    {
        Forget();
        foreach (var p in m_Prompts) p.m_Answer.TrySetResult(false);
        m_Prompts.Clear();
    }

    private void Forget()
    {
        if (EngineRuntime.Current?.State<OnScreen>() is { } shown && ReferenceEquals(shown.View, this)) shown.View = null;
    }

    private void Refresh()
    {
        var p = m_Prompts[0];
        m_Title!.Text = p.Title;
        m_Details!.Text = p.Details;
        m_Approve!.SceneObject.SetActive(p.ApproveText is not null);
        m_ApproveText!.Text = p.ApproveText ?? "";
        m_RejectText!.Text = p.RejectText;
    }

    private static WalletView Build()
    {
        var root = new SceneObject(ObjectName, typeof(RectLayout));
        root.AddComponent<UiCanvas>().SortingOrder = SortingOrder;
        root.AddComponent<UiRaycaster>();
        root.AddComponent<UiScaler>().Match = ScaleMatch.Fit;
        var backdrop = UiBuild.Rect("Backdrop", root, Vector2.Zero, Vector2.Zero);
        ((RectLayout)backdrop.Transform).Stretch();
        backdrop.AddComponent<UiImage>().Color = new Color(0, 0, 0, 0.6f); // takes the presses meant for what lies under it

        var card = UiBuild.Rect("Card", root, new Vector2(940, 900), Vector2.Zero);
        card.AddComponent<UiImage>().Color = new Color(0.12f, 0.13f, 0.18f, 1f);
        var view = root.AddComponent<WalletView>();
        view.m_Title = Label(card, "Title", 52, new Vector2(860, 110), new Vector2(0, 360));
        view.m_Details = Label(card, "Details", 34, new Vector2(860, 520), new Vector2(0, 20));
        view.m_Details.HorizontalAlign = HorizontalAlign.Left;
        view.m_Details.VerticalAlign = VerticalAlign.Top;
        view.m_Details.WordWrap = true;
        (view.m_Approve, view.m_ApproveText) = Button(card, "Approve", new Color(0.16f, 0.6f, 0.36f, 1f), new Vector2(200, -350), view.Approve);
        (view.m_Reject, view.m_RejectText) = Button(card, "Reject", new Color(0.55f, 0.22f, 0.24f, 1f), new Vector2(-200, -350), view.Reject);
        Current = view;
        return view;
    }

    private static UiLabel Label(SceneObject parent, string name, int size, Vector2 box, Vector2 position) =>
        UiBuild.Label(parent, name, "", size, box, position);

    private static (UiButton, UiLabel) Button(SceneObject parent, string name, Color color, Vector2 position, Action onClick)
    {
        var button = UiBuild.Button(parent, name, "", 44, new Vector2(360, 110), position, onClick, color: color);
        return (button, button.GetComponentInChildren<UiLabel>()!);
    }
}
