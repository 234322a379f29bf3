/*
 * Exercises ProcedureSplash, which turns integer events on the event bus into the fill of a
 * startup bar, by running a test engine frame by frame. Start builds the engine and a scene with
 * or without a UI root, and Shown adds a visible splash that has had the first frame it needs to
 * subscribe. The tests dispatch events, read Count and TargetProgress straight away, and run
 * frames before reading CurrentProgress, which eases toward the target. The bus, the current
 * splash and the overlay flag are reached through statics, so each test disposes its own engine.
 */
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.UI;

[Collection(RuntimeCollection.Name)]
public sealed class ProcedureSplashTests
{
    private const string Event = "pre_load_cfg_table";

    /// <summary>
    /// With uiRoot false the scene holds no objects, so there is no UIInstanceRoot for a splash to
    /// attach to. The caller owns the returned engine and must dispose it.
    /// </summary>
    private static TestEngine Start(bool uiRoot = true)
    {
        var e = ViewFixture.Engine();
        ViewFixture.Load(e, uiRoot ? ViewFixture.Scene(progressView: false, dialog: false) : """{ "name": "Empty", "objects": [] }""");
        e.Frames(1);
        return e;
    }

    /// <summary>
    /// Tests that count events need this rather than a bare Show, because an event dispatched
    /// before the splash's first frame is lost.
    /// </summary>
    private static ProcedureSplash Shown(TestEngine e)
    {
        ProcedureSplash.Show();
        e.Frames(1); // first frame: subscribes
        return ProcedureSplash.Current!;
    }

    [Fact]
    public void Show_creates_the_splash_from_its_template_under_the_UI_root_with_the_template_name()
    {
        using var e = Start();
        ProcedureSplash.Show();
        var splash = ProcedureSplash.Current;
        Assert.NotNull(splash);
        Assert.Equal("ProcedureSplash", splash!.SceneObject.Name);
        Assert.Same(SceneObject.Find("UIInstanceRoot")!.Transform, splash.Transform.Parent);
        Assert.True(splash.SceneObject.ActiveSelf);
        Assert.True(ViewFixture.Field<SceneObject>(splash, "preLoadBg").ActiveSelf);
        Assert.Equal(0f, ViewFixture.Field<UiImage>(splash, "ImgBar").FillAmount);
        Assert.Single(SceneObject.FindAll<ProcedureSplash>(includeInactive: true));
        // A second Show must reuse the splash. Inactive objects are searched as well, so a hidden
        // duplicate would also fail the test.
        ProcedureSplash.Show();
        Assert.Single(SceneObject.FindAll<ProcedureSplash>(includeInactive: true));
    }

    [Fact]
    public void Each_non_zero_event_is_one_of_114_steps_and_zero_fills_the_bar_without_counting()
    {
        using var e = Start();
        var splash = Shown(e);
        // The payloads run from 1 to 57, yet each adds one step whatever its size: 57 / 114 = 0.5.
        for (int i = 0; i < 57; i++) EventBus.Instance.Dispatch(Event, i + 1);
        Assert.Equal((57, 0.5f), (splash.Count, splash.TargetProgress));
        for (int i = 57; i < 114; i++) EventBus.Instance.Dispatch(Event, 1);
        Assert.Equal(1f, splash.TargetProgress);
        // A negative payload counts like any other non-zero one. Count goes on to 115, but the
        // target is capped at 1 instead of 115 / 114.
        EventBus.Instance.Dispatch(Event, -5);
        Assert.Equal((115, 1f), (splash.Count, splash.TargetProgress));

        // after a show: zero fills without counting, the next non-zero event sets (count + 1) / 114 and the bar eases back
        ProcedureSplash.Show();
        // Ten events give a Count of 10, not 125, so the second Show has set the counter back to 0
        // on a splash that was already visible.
        for (int i = 0; i < 10; i++) EventBus.Instance.Dispatch(Event, 1);
        EventBus.Instance.Dispatch(Event, 0);
        Assert.Equal((10, 1f), (splash.Count, splash.TargetProgress));
        e.Frames(60);
        var bar = ViewFixture.Field<UiImage>(splash, "ImgBar");
        Assert.True(splash.CurrentProgress > 0.99f);
        Assert.Equal(splash.CurrentProgress, bar.FillAmount);
        // The target is worked out from Count and not from the earlier target, so it drops from 1
        // to 11 / 114, about 0.096.
        EventBus.Instance.Dispatch(Event, 1);
        Assert.Equal(11f / 114f, splash.TargetProgress);
        float before = splash.CurrentProgress;
        e.Frames(1);
        Assert.True(splash.CurrentProgress < before);
        e.Frames(60);
        Assert.Equal(11f / 114f, splash.CurrentProgress, 3);
    }

    [Fact]
    public void A_payload_that_is_not_an_integer_fails_in_the_handler_and_counts_nothing()
    {
        using var e = Start();
        var splash = Shown(e);
        // The string is not parsed although it holds a digit. Both calls return normally, so the
        // handler's failure does not reach the code that dispatches.
        EventBus.Instance.Dispatch(Event, "3");
        EventBus.Instance.Dispatch(Event, null);
        Assert.Equal(0, splash.Count);
    }

    [Fact]
    public void The_bar_moves_only_while_the_preload_background_is_active()
    {
        using var e = Start();
        var splash = Shown(e);
        var bg = ViewFixture.Field<SceneObject>(splash, "preLoadBg");
        // Only the background child is switched off. The splash itself stays active and still
        // receives events, so the target reaches 57 / 114 while the shown value waits at 0.
        bg.SetActive(false);
        for (int i = 0; i < 57; i++) EventBus.Instance.Dispatch(Event, 1);
        e.Frames(30);
        Assert.Equal((0.5f, 0f), (splash.TargetProgress, splash.CurrentProgress));
        bg.SetActive(true);
        e.Frames(60);
        Assert.Equal(0.5f, splash.CurrentProgress, 3);
    }

    [Fact]
    public void Hide_without_a_splash_creates_it_inactive_and_it_subscribes_only_once_shown()
    {
        using var e = Start();
        ProcedureSplash.Hide();
        var splash = ProcedureSplash.Current!;
        Assert.False(splash.SceneObject.ActiveSelf);
        Assert.Same(SceneObject.Find("UIInstanceRoot")!.Transform, splash.Transform.Parent);
        // Frames that pass while the object is inactive do not count as its first frame, so the
        // subscription is still outstanding when Show is called.
        e.Frames(2);
        ProcedureSplash.Show();
        EventBus.Instance.Dispatch(Event, 1); // not yet subscribed: its first frame has not run
        Assert.Equal(0, splash.Count);
        e.Frames(1);
        EventBus.Instance.Dispatch(Event, 1);
        Assert.Equal(1, splash.Count);
        // Hiding empties the tip text but leaves the counter at 1.
        ProcedureSplash.Hide();
        Assert.False(splash.SceneObject.ActiveSelf);
        Assert.Equal("", ViewFixture.Field<UiLabel>(splash, "txtTip").Text);
        Assert.Equal(1, splash.Count);
    }

    [Fact]
    public void A_splash_created_before_the_UI_root_exists_attaches_in_the_first_frame_the_root_is_there()
    {
        using var e = Start(uiRoot: false);
        ProcedureSplash.Show();
        var splash = ProcedureSplash.Current!;
        Assert.Null(splash.Transform.Parent);
        // The missing parent is looked for again in later frames, so creating the root afterwards
        // is enough and no second Show is needed.
        e.Frames(2);
        Assert.Null(splash.Transform.Parent);
        var root = new SceneObject("UIInstanceRoot", typeof(RectLayout));
        root.AddComponent<UiCanvas>();
        e.Frames(1);
        Assert.Same(root.Transform, splash.Transform.Parent);
    }

    [Fact]
    public void Without_a_template_show_and_hide_only_log()
    {
        // The temporary folder is the only resource directory, so the template cannot be found
        // there. The whole log is compared below, which means an extra warning or error entry
        // would fail the test.
        using var e = ViewFixture.Engine(resourceDirs: [Path.GetTempPath()]);
        using var log = new Velmar.Testing.LogCapture();
        ViewFixture.Load(e, ViewFixture.Scene(progressView: false, dialog: false));
        e.Frames(1);
        ProcedureSplash.Show();
        ProcedureSplash.Hide();
        Assert.Null(ProcedureSplash.Current);
        Assert.Equal(["[velmar-game][StartupVisual] ProcedureSplash.Show requested.", "[velmar-game][StartupVisual] ProcedureSplash.Hide requested."],
            log.Entries.Select(x => x.Message?.ToString()));
    }

    [Fact]
    public void The_native_overlay_is_removed_through_the_host_activity_and_a_failure_reaches_the_caller()
    {
        using var e = Start();
        Assert.True(StartupOverlay.Visible);
        ProcedureSplash.HideNativeStartupOverlay();
        Assert.False(StartupOverlay.Visible);

        // Replaces the host activity with one whose overlay call can be made to throw. The
        // registration and the Fail flag are static and would outlast this test, hence the finally
        // block.
        JavaBridge.RegisterClass<CountingHostActivity>(JavaBridge.HostActivityClassName);
        CountingHostActivity.Fail = true;
        try
        {
            var error = Assert.Throws<JavaCallException>(ProcedureSplash.HideNativeStartupOverlay);
            Assert.Contains("overlay call failed", error.ToString());
        }
        finally
        {
            CountingHostActivity.Fail = false;
            JavaBridge.UnregisterClass(JavaBridge.HostActivityClassName);
        }
    }
}
