/*
 * Checks the device facts that AppInfo exposes: application focus and local time. Focus notices
 * are sent through the runtime, and a probe component records what its hook sees. Time is read
 * through a manual wall clock given in the engine options, or from the system when none is given.
 */
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Engine.Tests;

[Collection(RuntimeCollection.Name)]
public class DeviceStateTests
{
    private sealed class FocusProbe : SceneComponent
    {
        /// <summary>
        /// Pairs the hook's argument with AppInfo.IsFocused read inside the hook. Equal values in a
        /// pair show that the fact was updated before the hook ran.
        /// </summary>
        public readonly List<(bool Value, bool FactBefore)> Seen = new();
        private void WhenAppFocused(bool focused) => Seen.Add((focused, AppInfo.IsFocused));
    }

    [Fact]
    public void The_app_has_focus_at_start_and_follows_each_focus_notice_before_the_hooks_run()
    {
        using var e = new TestEngine();
        var probe = new SceneObject("p").AddComponent<FocusProbe>();
        Assert.True(AppInfo.IsFocused);
        e.Runtime.NotifyApplicationFocus(false);
        Assert.False(AppInfo.IsFocused);
        e.Runtime.NotifyApplicationFocus(true);
        Assert.True(AppInfo.IsFocused);
        Assert.Equal([(false, false), (true, true)], probe.Seen);

        e.Runtime.NotifyApplicationFocus(false);
        // Starts as true so that only a real read on the other thread can turn it false.
        bool fromOtherThread = true;
        var t = new Thread(() => fromOtherThread = AppInfo.IsFocused);
        t.Start();
        t.Join();
        Assert.False(fromOtherThread);
    }

    [Fact]
    public void The_device_time_comes_from_the_wall_clock_in_its_zone()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
        // 01:00 UTC in a zone of +8 hours is 09:00 local time; 90 minutes later it is 10:30.
        var wall = new ManualWallClock(new DateTimeOffset(2026, 3, 14, 1, 0, 0, TimeSpan.Zero), zone);
        using var e = new TestEngine((dir, clock) => new EngineOptions { DataDir = dir, Clock = clock, WallClock = wall });
        Assert.Equal(new DateTime(2026, 3, 14, 9, 0, 0), AppInfo.LocalNow);
        wall.Advance(TimeSpan.FromMinutes(90));
        Assert.Equal(new DateTime(2026, 3, 14, 10, 30, 0), AppInfo.LocalNow);
        wall.SetLocal(new DateTime(2026, 12, 31, 23, 59, 0));
        // SetLocal takes zone time, so 23:59 local is stored as 15:59 UTC.
        Assert.Equal(new DateTimeOffset(2026, 12, 31, 15, 59, 0, TimeSpan.Zero), wall.GetUtcNow());
        Assert.Throws<ArgumentOutOfRangeException>(() => wall.Advance(TimeSpan.FromSeconds(-1)));
        // frames do not move it: it is the device's date, not the frame clock
        e.Frames(10, 0.3);
        Assert.Equal(new DateTime(2026, 12, 31, 23, 59, 0), AppInfo.LocalNow);
    }

    [Fact]
    public void Without_a_wall_clock_the_device_time_is_the_system_time()
    {
        using var e = new TestEngine();
        var before = DateTime.Now;
        var now = AppInfo.LocalNow;
        // The second of margin on both sides absorbs the time that passes between the reads.
        Assert.InRange(now, before.AddSeconds(-1), DateTime.Now.AddSeconds(1));
    }
}
