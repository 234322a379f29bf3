/*
 * Drives the desktop notification scheduler with a wall clock that the test moves by hand. A test
 * opens an engine on the test's folder, sends notices with fire times relative to Start, advances
 * the clock and runs frames, since due notices are shown while a frame runs. Results are read from
 * the overlay's banners, the scheduler's table of waiting notices and its record of shown ones.
 * Opening a second time on the same folder acts as a restart of the app.
 */
using Velmar.Engine;
using Velmar.Services.Android;
using Velmar.Services.Notifications;
using Velmar.Services.Overlay;
using Velmar.Testing;

namespace Velmar.Services.Tests.Notifications;

[Collection(RuntimeCollection.Name)]
public sealed class DesktopNotificationSchedulerTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 3, 14, 9, 0, 0);
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "velmar-sched-" + Guid.NewGuid().ToString("N"));
    private ManualWallClock m_Wall = null!;
    private TestEngine? m_Engine;

    /// <summary>
    /// Starts an engine on m_Dir with the clock back at Start. An engine that is already open is
    /// disposed first, so a second call is a restart: the files stay, while the runtime and the
    /// clock are new. Clock steps made before the call do not carry over.
    /// </summary>
    private TestEngine Open()
    {
        m_Engine?.Dispose();
        m_Wall = new ManualWallClock(new DateTimeOffset(Start, TimeSpan.Zero));
        var wall = m_Wall;
        m_Engine = new TestEngine((dir, clock) => new EngineOptions { DataDir = dir, Clock = clock, WallClock = wall }, m_Dir);
        // the system shows notices only on channels the app created (API level 34)
        foreach (string channel in new[] { "local_notifications", "c" }) DesktopAndroidSystem.Current.AddChannel(new NotificationChannel(channel, channel, 4));
        return m_Engine;
    }

    public void Dispose()
    {
        // The engine goes before the folder, because it works with files in it.
        m_Engine?.Dispose();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds a notice whose text is the title plus " text", so a banner for "Lunch" reads "Lunch:
    /// Lunch text". Without an interval it is a one-time notice.
    /// </summary>
    private static LocalNotification Notice(string title, DateTime at, TimeSpan? every = null) =>
        new() { Title = title, Text = title + " text", SmallIcon = "icon_small", FireTime = at, ShouldAutoCancel = true, RepeatInterval = every };

    /// <summary>
    /// Looked up on each call and not kept in a field, because Open replaces the engine and a kept
    /// scheduler would belong to the old one.
    /// </summary>
    private static DesktopNotificationScheduler Scheduler() => (DesktopNotificationScheduler)NotificationServices.Scheduler;

    [Fact]
    public void A_due_notification_shows_once_as_a_banner_and_a_log_line_and_leaves_the_table()
    {
        var e = Open();
        Scheduler().SendNotification(Notice("Lunch", Start.AddMinutes(5)), "local_notifications", 42);
        // Frames alone must not make it due: the wall clock still stands at Start.
        e.Frames(3);
        Assert.Empty(DeviceOverlay.Current.Banners);
        m_Wall.Advance(TimeSpan.FromMinutes(5));
        e.Frames(1);
        Assert.Equal(["Lunch: Lunch text"], DeviceOverlay.Current.Banners);
        Assert.Contains("[LocalNotification] Lunch: Lunch text", e.Messages);
        Assert.Empty(Scheduler().Scheduled);
        // More frames after the showing must not add a second record.
        e.Frames(3);
        var shown = Assert.Single(Scheduler().Shown.ReadAll());
        Assert.Equal(42, (int)shown["id"]!);
        Assert.Equal("local_notifications", (string?)shown["channel"]);
    }

    [Fact]
    public void Banners_stack_up_to_three_leave_after_their_time_and_a_tap_removes_one()
    {
        var e = Open();
        // Fire times are +1 to +4 minutes and the clock jumps by 4, so all four are due in one
        // frame. With room for three banners, the oldest, n1, gives way.
        for (int i = 1; i <= 4; i++) Scheduler().SendNotification(Notice("n" + i, Start.AddMinutes(i)), "c", i);
        m_Wall.Advance(TimeSpan.FromMinutes(4));
        e.Frames(1);
        Assert.Equal(["n2: n2 text", "n3: n3 text", "n4: n4 text"], DeviceOverlay.Current.Banners);
        e.Frames(1); // the oldest banner's object goes at the end of this frame
        var tapped = Person.Clickable("Banner")!;
        Person.Click(tapped);
        e.Frames(1);
        Assert.Equal(2, DeviceOverlay.Current.Banners.Count);
        // The division gives the number of quarter-second frames in a banner's time, and one more
        // takes it past the end. A time of 4 s, for example, would give 17 frames, or 4.25 s.
        e.Frames((int)(DeviceOverlay.BannerSeconds / 0.25) + 1, 0.25);
        Assert.Empty(DeviceOverlay.Current.Banners);
        // The record counts showings, not banners still visible, so n1 and the tapped one are in
        // it too.
        Assert.Equal(4, Scheduler().Shown.ReadAll().Count);
    }

    [Fact]
    public void Records_survive_a_restart_and_fire_in_the_next_run()
    {
        var e = Open();
        Scheduler().SendNotification(Notice("Chest", Start.AddHours(2)), "local_notifications", 7);
        Scheduler().SendNotification(Notice("Daily", Start.AddHours(1), TimeSpan.FromDays(1)), "local_notifications", 8);
        e.Frames(1);

        e = Open(); // same data folder, a new runtime and a new scheduler
        Assert.Equal([7, 8], Scheduler().Scheduled.Select(s => s.Id).ToArray());
        var daily = Scheduler().Scheduled.Single(s => s.Id == 8).Notification;
        Assert.Equal(TimeSpan.FromDays(1), daily.RepeatInterval);
        Assert.Equal("icon_small", daily.SmallIcon);
        Assert.True(daily.ShouldAutoCancel);
        // Open set the clock back to Start, so two hours make both due: "Daily" at +1 h and
        // "Chest" at +2 h. They show in order of fire time, although "Chest" has the lower id.
        m_Wall.Advance(TimeSpan.FromHours(2));
        e.Frames(1);
        Assert.Equal(["Daily: Daily text", "Chest: Chest text"], DeviceOverlay.Current.Banners);
        // The one-time notice is gone after its showing; the repeating one stays for its next day.
        Assert.Equal([8], Scheduler().Scheduled.Select(s => s.Id).ToArray());
    }

    /// <summary>
    /// 1 is the first showing itself, 60 is the last minute before the second, 61 is the second,
    /// and 600 covers ten showings.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(60)]
    [InlineData(61)]
    [InlineData(600)]
    public void A_repeating_notification_is_rearmed_after_each_showing(int minutesLater)
    {
        // every 60 minutes from +1 min: shown at +1, +61, +121, ...; the clock moves a minute a frame
        int shows = (minutesLater - 1) / 60 + 1;
        var e = Open();
        var every = TimeSpan.FromMinutes(60);
        Scheduler().SendNotification(Notice("Energy", Start.AddMinutes(1), every), "local_notifications", 3);
        for (int m = 0; m < minutesLater; m++)
        {
            m_Wall.Advance(TimeSpan.FromMinutes(1));
            e.Frames(1);
        }
        Assert.Equal(shows, Scheduler().Shown.ReadAll().Count);
        var next = Assert.Single(Scheduler().Scheduled).Notification.FireTime;
        // For 61 minutes shows is 60 / 60 + 1 = 2, so the next time is +1 + 120 = +121. For 60
        // minutes it is 59 / 60 + 1 = 1 in whole numbers, and the next time is +61.
        Assert.Equal(Start.AddMinutes(1) + every * shows, next);
    }

    [Fact]
    public void After_a_long_pause_a_repeating_notification_shows_once_and_is_armed_after_now()
    {
        var e = Open();
        Scheduler().SendNotification(Notice("Energy", Start.AddMinutes(10), TimeSpan.FromHours(1)), "c", 3);
        m_Wall.Advance(TimeSpan.FromHours(5));
        e.Frames(1);
        Assert.Single(Scheduler().Shown.ReadAll());
        // The clock reads 14:00 and the times 9:10, 10:10, 11:10, 12:10 and 13:10 have passed.
        // They give one showing together, and the next time keeps the ten-past rhythm: 14:10, not
        // an hour from now.
        Assert.Equal(Start.AddMinutes(10).AddHours(5), Assert.Single(Scheduler().Scheduled).Notification.FireTime);
    }

    [Fact]
    public void Sending_under_a_scheduled_id_replaces_that_notification()
    {
        Open();
        Scheduler().SendNotification(Notice("old", Start.AddMinutes(5)), "c", 9);
        Scheduler().SendNotification(Notice("new", Start.AddMinutes(9)), "c", 9);
        var only = Assert.Single(Scheduler().Scheduled);
        Assert.Equal("new", only.Notification.Title);
        Scheduler().CancelNotification(9);
        // Cancelling an id that is no longer scheduled must do nothing and not throw.
        Scheduler().CancelNotification(9);
        Assert.Empty(Scheduler().Scheduled);
    }

    public static TheoryData<string, LocalNotification> Refused() => new()
    {
        { "one-time in the past", Notice("late", Start.AddMinutes(-1)) },
        { "zero interval", Notice("zero", Start.AddMinutes(1), TimeSpan.Zero) },
        { "negative interval", Notice("neg", Start.AddMinutes(1), TimeSpan.FromHours(-3)) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refused_data_throws_and_changes_nothing(string name, LocalNotification notice)
    {
        _ = name;
        Open();
        Scheduler().SendNotification(Notice("kept", Start.AddMinutes(5)), "c", 1);
        // The refused notice uses the id of the kept one. The data must therefore be checked
        // before the old entry is replaced, or "kept" would be lost.
        Assert.Throws<ArgumentException>(() => Scheduler().SendNotification(notice, "c", 1));
        Assert.Equal("kept", Assert.Single(Scheduler().Scheduled).Notification.Title);
    }

    [Fact]
    public void A_fire_time_of_now_is_taken_and_shows_in_the_next_frame()
    {
        var e = Open();
        // This is the edge of the rule for past times: a fire time equal to the clock is accepted,
        // while one minute earlier is refused.
        Scheduler().SendNotification(Notice("now", Start), "c", 1);
        e.Frames(1);
        Assert.Single(Scheduler().Shown.ReadAll());
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_scheduler_starts_empty()
    {
        // The damaged file has to be in place before Open, so that the new scheduler meets it when
        // it loads.
        Directory.CreateDirectory(Path.Combine(m_Dir, "services"));
        File.WriteAllText(Path.Combine(m_Dir, "services", DesktopNotificationScheduler.FileName), "{ not json");
        var e = Open();
        Assert.Empty(Scheduler().Scheduled);
        // The bad content is kept under a new name starting with the old file name, so it can
        // still be looked at after the scheduler has started empty.
        Assert.Single(Directory.GetFiles(Path.Combine(m_Dir, "services"), DesktopNotificationScheduler.FileName + ".unreadable-*"));
        Assert.Contains(e.Errors, m => m.Contains("unreadable"));
    }

    [Fact]
    public void Other_threads_are_refused()
    {
        Open();
        var s = Scheduler();
        Exception? failure = null;
        // The exception is caught inside the thread, since one that escapes a thread of its own
        // would end the test process. Join makes sure failure is set before it is read.
        var t = new Thread(() => { try { s.SendNotification(Notice("x", Start.AddHours(1)), "c", 1); } catch (Exception ex) { failure = ex; } });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(failure);
    }
}
