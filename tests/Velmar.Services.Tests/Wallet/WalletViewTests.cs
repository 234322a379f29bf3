/*
 * Asks the wallet view for prompts and answers them through its buttons, its Approve method or the
 * engine's disposal. Each Ask returns a task that stays pending until its prompt is answered, then
 * yields true for approval and false for rejection.
 */
using Velmar.Engine;
using Velmar.Services.Wallet;
using Velmar.Testing;

namespace Velmar.Services.Tests.Wallet;

/// <summary>The wallet view's rules: one prompt shown at a time, in order; every prompt gets exactly one answer.</summary>
public class WalletViewTests
{
    // null while unanswered
    private static bool? Answer(Task<bool> t) => t.IsCompletedSuccessfully ? t.Result : null;

    /// <summary>
    /// A null approve label is what makes a prompt one that can only be closed.
    /// </summary>
    private static WalletPrompt Prompt(string title, bool canApprove = true) => new(title, "details", canApprove ? "Approve" : null, "Reject");

    [Fact]
    public void Prompts_are_shown_one_at_a_time_in_order_and_the_view_closes_after_the_last()
    {
        using var e = new TestEngine();
        var first = WalletView.Ask(Prompt("first"));
        var second = WalletView.Ask(Prompt("second"));
        var view = WalletView.Current!;
        Assert.Equal("first", view.Shown!.Title);

        view.ApproveButton.Press();
        Assert.True(Answer(first));
        Assert.Equal("second", view.Shown!.Title);
        view.RejectButton.Press();
        Assert.False(Answer(second));

        Assert.Null(WalletView.Current);
        // Current is null at once, but the scene object is looked up only after a frame has run.
        e.Frames(1);
        Assert.Null(SceneObject.Find(WalletView.ObjectName));
    }

    [Fact]
    public void A_prompt_without_an_approving_button_can_only_be_closed()
    {
        using var e = new TestEngine();
        var answer = WalletView.Ask(Prompt("no signer", canApprove: false));
        var view = WalletView.Current!;
        Assert.False(view.ApproveButton.SceneObject.ActiveSelf);
        // Called directly, past the hidden button, and it must still leave the prompt unanswered.
        view.Approve();
        Assert.Null(Answer(answer));
        view.RejectButton.Press();
        Assert.False(Answer(answer));
    }

    [Fact]
    public void Destroying_the_view_rejects_every_waiting_prompt()
    {
        var e = new TestEngine();
        var answers = new[] { WalletView.Ask(Prompt("a")), WalletView.Ask(Prompt("b")) };
        e.Dispose();
        // Assert.False also fails on null, so a prompt left pending is caught too.
        Assert.All(answers, a => Assert.False(Answer(a)));
        Assert.Null(WalletView.Current);
    }
}
