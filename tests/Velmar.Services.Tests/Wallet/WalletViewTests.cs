/*
 * Drives the wallet view with simulated clicks and reads each prompt's outcome from the task that
 * WalletView.Ask returned. Prompts asked while one is shown wait behind it, and answering the
 * shown one brings up the next; the view goes away after the last. A task stays open until its
 * prompt is approved, rejected or lost with the view, so the tests check both the answers given
 * and the answers still missing.
 */
using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Services.Wallet;
using Velmar.Testing;

namespace Velmar.Services.Tests.Wallet;

/// <summary>
/// The wallet view's rules, clicked as a person clicks: one prompt shown at a time, in order; every prompt gets
/// exactly one answer; while it is shown nothing beneath it gets a click.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class WalletViewTests
{
    // null while unanswered
    private static bool? Answer(Task<bool> t) => t.IsCompletedSuccessfully ? t.Result : null;

    /// <summary>
    /// A null approve label makes a prompt that has no approving button.
    /// </summary>
    private static WalletPrompt Prompt(string title, bool canApprove = true) => new(title, "details", canApprove ? "Approve" : null, "Reject");

    private static void Click(TestEngine e, SceneObject control)
    {
        Person.Click(control);
        e.Frames(1);
    }

    [Fact]
    public void Prompts_are_shown_one_at_a_time_in_order_and_the_view_closes_after_the_last()
    {
        using var e = new TestEngine();
        var first = WalletView.Ask(Prompt("first"));
        var second = WalletView.Ask(Prompt("second"));
        var view = WalletView.Current!;
        Assert.Equal("first", view.Shown!.Title);

        Click(e, view.ApproveButton.SceneObject);
        Assert.True(Answer(first));
        Assert.Equal("second", view.Shown!.Title);
        Click(e, view.RejectButton.SceneObject);
        Assert.False(Answer(second));

        // Current is cleared once the last prompt is answered; the scene object is looked for only
        // after a further frame.
        Assert.Null(WalletView.Current);
        e.Frames(1);
        Assert.Null(SceneObject.Find(WalletView.ObjectName));
    }

    [Fact]
    public void A_prompt_without_an_approving_button_can_only_be_closed()
    {
        using var e = new TestEngine();
        var answer = WalletView.Ask(Prompt("no signer", canApprove: false));
        var view = WalletView.Current!;
        Assert.Null(Person.Clickable("Approve"));
        // Called directly, since there is no button to click: approving such a prompt must do
        // nothing, and it stays unanswered.
        view.Approve();
        Assert.Null(Answer(answer));
        Click(e, Person.Clickable("Reject")!);
        Assert.False(Answer(answer));
    }

    [Fact]
    public void While_the_view_is_shown_a_click_anywhere_on_it_reaches_nothing_beneath()
    {
        using var e = new TestEngine();
        // a screen of the game beneath: one button over the whole window
        var screen = new SceneObject("Screen", typeof(RectLayout));
        // Gives the game's canvas a raised sorting order, so the view has to come out above a
        // screen that is itself not at the bottom.
        screen.AddComponent<UiCanvas>().SortingOrder = 100;
        screen.AddComponent<UiRaycaster>();
        var under = UiBuild.Button(screen, "Under", "under", 40, Vector2.Zero, Vector2.Zero, () => { });
        ((RectLayout)under.Transform).Stretch();
        int pressed = 0;
        under.Clicked.AddListener(() => pressed++);

        var answer = WalletView.Ask(Prompt("connect"));
        var card = SceneObject.Find("Card")!;
        // Three places: near a window corner, 150 off the card's own point, and right on the
        // covered button. None is a button of the view, so the prompt must also stay unanswered.
        foreach (var at in new[] { new Vector2(20, 20), Person.WindowPoint(card) + new Vector2(0, -150), Person.WindowPoint(under.SceneObject) })
        {
            Person.Click(at);
            e.Frames(1);
        }
        Assert.Equal(0, pressed);
        Assert.Null(Answer(answer));

        Click(e, WalletView.Current!.ApproveButton.SceneObject);
        Assert.True(Answer(answer));
        e.Frames(1);
        // The same button does react once the view is gone, which proves the earlier zero came
        // from the view and not from a dead button.
        Click(e, under.SceneObject);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void Destroying_the_view_rejects_every_waiting_prompt()
    {
        // No using here, because disposing the engine is the act being tested: it destroys the
        // view while one prompt is shown and another waits.
        var e = new TestEngine();
        var answers = new[] { WalletView.Ask(Prompt("a")), WalletView.Ask(Prompt("b")) };
        e.Dispose();
        // Answer gives null for a task that is open, cancelled or faulted, and Assert.False fails
        // on null, so each task must have completed with false.
        Assert.All(answers, a => Assert.False(Answer(a)));
        Assert.Null(WalletView.Current);
    }
}
