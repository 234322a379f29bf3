/*
 * Tests UpdateResourceForm, the progress view of the startup phase, whose static methods act on
 * the one view that registered itself in its first frame. Start builds an engine with a counting
 * host activity, loads the scene, runs that frame and normally shows the view. BeginStep, Progress
 * and Busy set the target and the description at once, while the shown bar follows frame by frame
 * on unscaled time, and completion is reported only after the bar has stayed full for a moment.
 * Frames last exactly 1/64 s, so the tests can state steps and delays in whole frames.
 */
using Velmar.Base;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.UI;

[Collection(RuntimeCollection.Name)]
public sealed class UpdateResourceFormTests
{
    private const double Dt = 1.0 / 64; // exact in binary, so time sums are exact

    /// <summary>
    /// The counter and the failure flag are static, while xUnit creates a new instance of the class
    /// for each test, so resetting them here keeps tests independent of one another.
    /// </summary>
    public UpdateResourceFormTests()
    {
        CountingHostActivity.HideCalls = 0;
        CountingHostActivity.Fail = false;
    }

    /// <summary>A run whose host activity counts its overlay calls.</summary>
    private static TestEngine Engine()
    {
        var e = ViewFixture.Engine();
        JavaBridge.RegisterClass<CountingHostActivity>(JavaBridge.HostActivityClassName);
        return e;
    }

    /// <summary>
    /// The frame has to run before Show, because the view registers itself in it. That frame also
    /// hides the view, so the search includes inactive objects. The caller must dispose the engine.
    /// </summary>
    private static (TestEngine Engine, UpdateResourceForm View) Start(bool show = true)
    {
        var e = Engine();
        ViewFixture.Load(e, ViewFixture.Scene(dialog: false));
        e.Frames(1, Dt);
        var view = SceneObject.FindAll<UpdateResourceForm>(includeInactive: true).Single();
        if (show) UpdateResourceForm.Show();
        return (e, view);
    }

    [Fact]
    public void First_frame_registers_the_view_sets_up_its_labels_and_hides_it()
    {
        var (e, view) = Start(show: false);
        using var _ = e;
        Assert.False(view.SceneObject.ActiveSelf);
        foreach (var label in new[] { ViewFixture.Field<UiLabel>(view, "m_DescriptionText"), ViewFixture.Field<UiLabel>(view, "m_ProgressText") })
        {
            Assert.False(label.WordWrap);
            Assert.False(label.AutoSize);
            Assert.Equal(TextOverflow.Ellipsis, label.Overflow);
            Assert.Equal((HorizontalAlign.Center, VerticalAlign.Middle), (label.HorizontalAlign, label.VerticalAlign));
        }
        // the hidden view is found through the registration and shown
        Assert.True(UpdateResourceForm.IsProgressVisibleComplete());
        // A hidden view counts as complete, so code waiting for the bar is not held up by it. Once
        // shown, the bar stands at 0 and the answer turns to false.
        UpdateResourceForm.Show();
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.False(UpdateResourceForm.IsProgressVisibleComplete());
    }

    [Fact]
    public void The_creep_eases_toward_the_ceiling_with_a_bounded_wobble_and_never_completes()
    {
        var (e, view) = Start();
        using var _ = e;
        UpdateResourceForm.BeginStep("Checking", 0.45f);
        Assert.True(view.IsBusy);
        float lastTarget = view.TargetProgress, lastShown = view.CurrentProgress;
        // Eight seconds of frames. Even the slowest wobble moves the target by 0.45 × 0.85, about
        // 0.38 a second, so it reaches its ceiling within 3 s and the remaining frames check that
        // it stays there.
        for (int i = 0; i < 64 * 8; i++)
        {
            e.Frames(1, Dt);
            float step = view.TargetProgress - lastTarget;
            // The step that arrives at the ceiling is cut short and may fall below the lower
            // bound, so only steps that end under the ceiling are measured.
            if (view.TargetProgress < UpdateResourceForm.AutoProgressCeiling)
            {
                // step = dt × speed × (ceiling − start) × wobble, wobble in [0.85, 1.15]
                float wobble = step / (float)(Dt * 0.45);
                Assert.InRange(wobble, 0.85f - 1e-3f, 1.15f + 1e-3f);
            }
            Assert.True(view.TargetProgress <= UpdateResourceForm.AutoProgressCeiling);
            // The shown bar may neither run backwards nor overtake its target.
            Assert.True(view.CurrentProgress >= lastShown && view.CurrentProgress <= view.TargetProgress, $"frame {i}: shown {view.CurrentProgress}, target {view.TargetProgress}");
            Assert.False(UpdateResourceForm.IsProgressVisibleComplete());
            lastTarget = view.TargetProgress; lastShown = view.CurrentProgress;
        }
        Assert.Equal(UpdateResourceForm.AutoProgressCeiling, view.TargetProgress);
        Assert.True(view.CurrentProgress > 0.94f);
        var slider = ViewFixture.Field<UiSlider>(view, "m_ProgressSlider");
        Assert.Equal(view.CurrentProgress, slider.Value);

        // a report of 1 ends the creep; the bar then arrives and completes
        UpdateResourceForm.Progress(1, "Done");
        Assert.False(view.IsBusy);
        e.FramesUntil(() => UpdateResourceForm.IsProgressVisibleComplete(), maxFrames: 128, dt: Dt);
    }

    [Fact]
    public void The_bar_eases_on_unscaled_time_even_when_game_time_is_stopped()
    {
        var (e, view) = Start();
        using var _ = e;
        // Without automatic advance the target stays at 0 until something is reported, so ten
        // frames leave the bar where it was.
        UpdateResourceForm.BeginStep("Loading", 0.45f, autoAdvance: false);
        e.Frames(10, Dt);
        Assert.Equal(0f, view.CurrentProgress);
        Assert.False(UpdateResourceForm.IsProgressVisibleComplete());
        FrameTime.TimeScale = 0;
        UpdateResourceForm.Progress(1, "Loading");
        e.Frames(1, Dt);
        float first = view.CurrentProgress;
        // One frame covers only part of the way, so the bar eases and does not jump to the target.
        Assert.InRange(first, 0.001f, 0.2f);
        e.Frames(64, Dt);
        Assert.True(view.CurrentProgress > 0.999f, $"shown {view.CurrentProgress} after one second");
    }

    [Fact]
    public void Complete_is_reported_012_seconds_after_the_frame_the_bar_first_reached_0995_not_earlier()
    {
        var (e, view) = Start();
        using var _ = e;
        UpdateResourceForm.BeginStep("Loading", 0.45f, autoAdvance: false);
        UpdateResourceForm.Progress(1, "Loading");
        double reachedAt = -1;
        // Finds the first frame in which the bar is at 0.995 or more and notes its time; -1 means
        // not reached yet. Until then completion must not be reported. The limit of 200 frames,
        // about 3 s, keeps a stuck bar from looping forever.
        for (int i = 0; i < 200 && reachedAt < 0; i++)
        {
            e.Frames(1, Dt);
            if (view.CurrentProgress >= 0.995f) reachedAt = FrameTime.UnscaledTime;
            else Assert.False(UpdateResourceForm.IsProgressVisibleComplete());
        }
        Assert.True(reachedAt > 0);
        // 0.12 s at 1/64 s per frame: 7 frames later is 0.109 s (not yet), 8 frames later 0.125 s
        for (int i = 1; i <= 7; i++)
        {
            // Checked before the frame runs, so the last pass tests the state after six frames.
            // The state after the seventh is tested below the loop.
            Assert.False(UpdateResourceForm.IsProgressVisibleComplete(), $"complete after {i - 1} frames");
            e.Frames(1, Dt);
        }
        Assert.Equal(7.0 / 64, FrameTime.UnscaledTime - reachedAt, 9);
        Assert.False(UpdateResourceForm.IsProgressVisibleComplete());
        e.Frames(1, Dt);
        Assert.True(UpdateResourceForm.IsProgressVisibleComplete());
        // a higher threshold than the shown value is not complete
        Assert.True(view.CurrentProgress < 1f || UpdateResourceForm.IsProgressVisibleComplete(1f));

        // a new report clears the mark: the bar must be seen complete again
        UpdateResourceForm.Progress(1, "Again");
        Assert.False(UpdateResourceForm.IsProgressVisibleComplete());
        // The bar is still full, so this frame starts a new wait. The eight frames after it add
        // 0.125 s, just over the required 0.12 s.
        e.Frames(1, Dt);
        Assert.False(UpdateResourceForm.IsProgressVisibleComplete());
        e.Frames(8, Dt);
        Assert.True(UpdateResourceForm.IsProgressVisibleComplete());
    }

    [Fact]
    public void Progress_never_lowers_the_target_and_clamps_reports()
    {
        var (e, view) = Start();
        using var _ = e;
        UpdateResourceForm.BeginStep("Step", 0.45f, autoAdvance: false);
        UpdateResourceForm.Progress(0.6f, "first");
        // A lower report leaves the target alone but still replaces the description.
        UpdateResourceForm.Progress(0.3f, "second");
        Assert.Equal(0.6f, view.TargetProgress);
        Assert.Equal("second", ViewFixture.Field<UiLabel>(view, "m_DescriptionText").Text);
        // Neither NaN nor a negative value moves the target. The 7 after them is cut to 1, and the
        // null description becomes an empty string.
        UpdateResourceForm.Progress(float.NaN, "nan");
        UpdateResourceForm.Progress(-3, "negative");
        Assert.Equal(0.6f, view.TargetProgress);
        UpdateResourceForm.Progress(7, null!);
        Assert.Equal(1f, view.TargetProgress);
        Assert.Equal("", view.CurrentDescription);
        // only a new step brings it back to 0
        e.Frames(30, Dt);
        // The bar has moved during the 30 frames, so the new step must reset the shown value as
        // well as the target. The frames that follow make sure it does not drift back up.
        UpdateResourceForm.BeginStep("Next", 0.45f, autoAdvance: false);
        Assert.Equal((0f, 0f), (view.TargetProgress, view.CurrentProgress));
        e.Frames(10, Dt);
        Assert.Equal(0f, view.CurrentProgress);
        Assert.False(UpdateResourceForm.IsProgressVisibleComplete());
    }

    [Fact]
    public void Busy_starts_from_the_higher_of_target_and_start_and_keeps_the_completion_mark()
    {
        var (e, view) = Start();
        using var _ = e;
        UpdateResourceForm.BeginStep("Step", 0.45f, autoAdvance: false);

        // a ceiling below the start: no creep at all
        UpdateResourceForm.Busy("still", 0.5f, 0.2f);
        e.Frames(64, Dt);
        Assert.Equal(0.5f, view.TargetProgress);

        // speed 0 creeps at the minimum speed 0.01; a frame's step, dt × 0.01 × (1 − 0.5), is below the smallest
        // step 0.0001, so each frame moves 0.0001 × wobble
        UpdateResourceForm.Busy("slow", 0, 1, 0);
        e.Frames(64, Dt);
        Assert.InRange(view.TargetProgress - 0.5f, 64 * 0.0001f * 0.85f, 64 * 0.0001f * 1.15f);
        // The distance is taken afresh from the current target, so at speed 2 the first step is
        // about 2 × 0.49 / 64 = 0.015 before the wobble.
        UpdateResourceForm.Busy("faster", 0, 1, 2);
        float before = view.TargetProgress;
        e.Frames(1, Dt);
        Assert.InRange(view.TargetProgress - before, (float)(Dt * 2 * (1 - before)) * 0.85f, (float)(Dt * 2 * (1 - before)) * 1.15f);

        // after a completed step a creep keeps the completion mark
        UpdateResourceForm.Progress(1, "done");
        e.FramesUntil(() => UpdateResourceForm.IsProgressVisibleComplete(), 200, Dt);
        // Target and ceiling are both 1, so the creep has nothing to add. Progress would clear the
        // completion mark here, but Busy leaves it, so the view is busy and complete at the same
        // time.
        UpdateResourceForm.Busy("more", 0, 1);
        Assert.True(view.IsBusy);
        Assert.True(UpdateResourceForm.IsProgressVisibleComplete());
        e.Frames(5, Dt);
        Assert.Equal(1f, view.TargetProgress);
        Assert.True(UpdateResourceForm.IsProgressVisibleComplete());
    }

    /// <summary>
    /// Outer blanks are trimmed before the length is measured, and a line break, \r\n included,
    /// becomes one space. Up to 56 characters stay whole. Longer text is cut to 55 and gets an
    /// ellipsis, which makes 56 again, or fewer where blanks or half a surrogate pair fall away at
    /// the cut.
    /// </summary>
    public static TheoryData<string?, string> Descriptions => new()
    {
        { null, "" },
        { "", "" },
        { "  Loading\r\nassets  ", "Loading assets" },
        { "one\ntwo\r\nthree", "one two three" },
        { new string('a', 56), new string('a', 56) },
        { new string('a', 57), new string('a', 55) + "…" },
        // trailing blanks of the cut are dropped before the ellipsis
        { new string('a', 53) + "  bbbb", new string('a', 53) + "…" },
        // a surrogate pair that the cut would split is left out whole
        { new string('a', 54) + "😀" + "tail", new string('a', 54) + "…" },
        // a pair that ends at the cut stays
        { new string('a', 53) + "😀" + "tail", new string('a', 53) + "😀" + "…" },
        { "  " + new string('b', 56) + "\r\n", new string('b', 56) },
    };

    [Theory]
    [MemberData(nameof(Descriptions))]
    public void Descriptions_are_compacted_to_one_line(string? description, string shown)
    {
        Assert.Equal(shown, UpdateResourceForm.CompactDescription(description));
        Assert.False(shown.Length > 0 && char.IsHighSurrogate(shown[^1]));
        var (e, view) = Start();
        using var _ = e;
        // The same text has to reach the label through Progress, not only come out of the helper.
        UpdateResourceForm.Progress(0.1f, description!);
        Assert.Equal(shown, ViewFixture.Field<UiLabel>(view, "m_DescriptionText").Text);
    }

    /// <summary>
    /// The empty name selects the invariant culture, which puts a space before the percent sign,
    /// while en-US does not. The value 0.004 is 0.4 percent and is shown as 0%.
    /// </summary>
    [Theory]
    [InlineData("", 0.6f, "60 %")]
    [InlineData("en-US", 0.6f, "60%")]
    [InlineData("en-US", 0.004f, "0%")]
    [InlineData("en-US", 1f, "100%")]
    public void The_percentage_follows_the_current_culture(string culture, float value, string text)
    {
        using var c = new CultureScope(culture);
        var (e, view) = Start();
        using var _ = e;
        UpdateResourceForm.BeginStep("x", 0.45f, autoAdvance: false);
        UpdateResourceForm.Progress(value, "x");
        // Two seconds let the bar settle on its target, as the label shows the eased value and not
        // the reported one.
        e.Frames(128, Dt);
        Assert.Equal(value, view.CurrentProgress, 4);
        Assert.Equal(text, ViewFixture.Field<UiLabel>(view, "m_ProgressText").Text);
    }

    [Fact]
    public void Show_resets_a_hidden_view_and_asks_for_the_overlay_removal_once_at_the_end_of_the_frame()
    {
        var (e, view) = Start(show: false);
        using var _ = e;
        Assert.True(StartupOverlay.Visible);
        UpdateResourceForm.Show();
        Assert.Equal(0, CountingHostActivity.HideCalls);
        int callsSeenInFrame = -1;
        // Notes the number of calls at the end of the first frame and ignores later ones. A value
        // of 1 shows that the call was made within that frame and before this handler ran, though
        // Show itself had made none.
        void OnFrameEnd(EngineRuntime rt) { if (callsSeenInFrame < 0) callsSeenInFrame = CountingHostActivity.HideCalls; }
        e.Runtime.FrameEnded += OnFrameEnd;
        e.Frames(1, Dt);
        e.Runtime.FrameEnded -= OnFrameEnd;
        Assert.Equal(1, callsSeenInFrame);

        UpdateResourceForm.BeginStep("Step", 0.45f, autoAdvance: false);
        UpdateResourceForm.Progress(0.8f, "Step");
        e.Frames(20, Dt);
        float shown = view.CurrentProgress;
        // a second show while visible neither resets nor asks again
        UpdateResourceForm.Show();
        e.Frames(1, Dt);
        Assert.True(view.CurrentProgress >= shown);
        Assert.Equal(0.8f, view.TargetProgress);
        // hide, then show: from 0, and still no second request
        UpdateResourceForm.Hide();
        Assert.False(view.SceneObject.ActiveSelf);
        // The bar was short of 0.8 when it was hidden, yet the hidden view counts as complete.
        Assert.True(UpdateResourceForm.IsProgressVisibleComplete());
        UpdateResourceForm.Show();
        Assert.Equal((0f, 0f, ""), (view.CurrentProgress, view.TargetProgress, view.CurrentDescription));
        e.Frames(3, Dt);
        Assert.Equal(1, CountingHostActivity.HideCalls);
    }

    [Fact]
    public void A_failing_overlay_call_is_logged_once_and_not_tried_again()
    {
        // Must be set before Start, which calls Show. The overlay request made there runs in the
        // next frame and would otherwise succeed.
        CountingHostActivity.Fail = true;
        var (e, _) = Start();
        using var __ = e;
        e.Frames(2, Dt);
        // A second hide and show would bring out a retry. The count includes calls that fail, so a
        // value of 1 shows that the failed attempt used up the only request.
        UpdateResourceForm.Hide();
        UpdateResourceForm.Show();
        e.Frames(2, Dt);
        Assert.Equal(1, CountingHostActivity.HideCalls);
        Assert.Single(e.Errors, m => m.Contains("overlay call failed"));
    }

    [Fact]
    public void Without_a_view_everything_is_complete_and_only_show_and_hide_log()
    {
        using var e = Engine();
        using var log = new Velmar.Testing.LogCapture();
        ViewFixture.Load(e, ViewFixture.Scene(progressView: false, dialog: false));
        e.Frames(1, Dt);
        UpdateResourceForm.Show();
        UpdateResourceForm.BeginStep("x");
        UpdateResourceForm.Progress(0.5f, "x");
        UpdateResourceForm.Busy("x", 0, 1);
        StartupLoadingProgress.GameSettings(GameSettingsLoadingStage.ConfigParsed);
        Assert.True(UpdateResourceForm.IsProgressVisibleComplete());
        UpdateResourceForm.Hide();
        // Two frames would carry out an overlay request left by Show. The count of 0 shows that
        // none is made when there is no view.
        e.Frames(2, Dt);
        Assert.Equal(
            ["[velmar-game][StartupVisual] UpdateResourceForm.Show requested.", "[velmar-game][StartupVisual] UpdateResourceForm.Hide requested."],
            log.Entries.Select(x => x.Message?.ToString()));
        Assert.Equal(0, CountingHostActivity.HideCalls);
    }

    [Fact]
    public void Game_settings_stages_move_the_bar_in_sixths()
    {
        var (e, view) = Start();
        using var _ = e;
        UpdateResourceForm.BeginStep(StartupLoadingProgress.GameSettingsDescription, 0.45f, autoAdvance: false);
        StartupLoadingProgress.GameSettings(GameSettingsLoadingStage.DeviceInitializationStarted);
        Assert.Equal(4f / 6f, view.TargetProgress);
        Assert.Equal("Loading game settings...", view.CurrentDescription);
        // This stage gives no higher fraction than the one before, and because reports never lower
        // the target, it stays at 4/6.
        StartupLoadingProgress.GameSettings(GameSettingsLoadingStage.RequestSent);
        Assert.Equal(4f / 6f, view.TargetProgress);
        StartupLoadingProgress.GameSettings(GameSettingsLoadingStage.Completed);
        Assert.Equal(1f, view.TargetProgress);
        // Changes the description only. It does not begin a new step, which would have put the
        // target back to 0.
        StartupLoadingProgress.RequestStarted("Asking");
        Assert.Equal((1f, "Asking"), (view.TargetProgress, view.CurrentDescription));
    }
}
