/*
 * Runs two NotificationWorld instances one after the other on one data folder, as an app that
 * stops and starts again. The first world is disposed before the second opens, so what the second
 * sees has come through the folder. Scheduled notifications and the token last, while the
 * published services and the scheduler's own list of ids do not.
 */
using Velmar.Base.Notification;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Notification;

/// <summary>What lasts when the app stops and starts again on the same data folder.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class RestartTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "velmar-restart-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(m_Dir, true); } catch (IOException) { } }

    [Fact]
    public void Local_notifications_and_the_token_survive_a_restart_and_the_same_id_still_replaces()
    {
        using (var first = new NotificationWorld(m_Dir))
        {
            first.Push.ScriptToken("first-run-token-0123456789");
            var helper = first.Helper(first.Started());
            Assert.NotNull(helper.AddRepeatingNotification("每日签到", "别忘了签到", "daily", NotificationWorld.Start.AddHours(3), "daily-sign-in"));
            Assert.NotNull(helper.AddDelayedNotification("体力已满", "回来吧", 90, "energy"));
        }

        using var second = new NotificationWorld(m_Dir);
        // Leaves the token requests of this run hanging, so the enabled state below can come only
        // from the stored token.
        second.Push.ScriptTokenAnswers(Enumerable.Repeat(Velmar.Services.Push.TokenAnswer.Hang, 10).ToArray());
        var entry = second.Started();
        var helper2 = second.Helper(entry);
        // no token this run yet, but the one of the earlier run counts
        Assert.True(helper2.IsNotificationEnabled);
        Assert.Equal(2, second.Scheduler.Scheduled.Count);

        // scheduling the same notification id replaces what the earlier run left with the system
        Assert.NotNull(helper2.AddDelayedNotification("体力已满", "现在就回来", 240, "energy"));
        Assert.Equal(2, second.Scheduler.Scheduled.Count);
        Assert.Equal("现在就回来", second.Scheduler.Scheduled.Single(s => s.Id == FCMNotificationScheduler.SystemId("energy")).Notification.Text);

        // The daily notification is due at exactly three hours. The new "energy" is due after 240
        // minutes and stays silent; the old one, due after 90, would have shown a second banner
        // here had it not been replaced.
        second.Wall.Advance(TimeSpan.FromHours(3));
        second.Engine.Frames(1);
        Assert.Equal(["每日签到: 别忘了签到"], second.Overlay.Banners);
        // A repeating notification stays scheduled after it fires, moved on by its interval of one
        // day.
        Assert.Equal(NotificationWorld.Start.AddDays(1).AddHours(3), second.Scheduler.Scheduled.Single(s => s.Id == FCMNotificationScheduler.SystemId("daily-sign-in")).Notification.FireTime);
        Assert.Contains("[LocalNotification] 每日签到: 别忘了签到", second.Engine.Messages);
    }

    [Fact]
    public void A_new_run_starts_with_nothing_published_and_cancels_only_what_it_scheduled_itself()
    {
        using (var first = new NotificationWorld(m_Dir))
        {
            first.Published();
            Assert.NotNull(NotificationEntry.Logger);
            FCMNotificationScheduler.ScheduleFromFCMData(new Dictionary<string, string> { ["delay_minutes"] = "30", ["notification_id"] = "a" });
        }

        using var second = new NotificationWorld(m_Dir);
        Assert.Null(NotificationEntry.Storage);
        Assert.Null(NotificationEntry.Logger);
        Assert.Null(NotificationEntry.UI);
        second.Published();
        // The line count is the proof that the cancel did nothing, since a successful one logs a
        // line.
        int before = second.Lines.Count;
        // the earlier run's table ended with it: the system still holds "a", this run does not know it
        FCMNotificationScheduler.CancelNotification("a");
        Assert.Equal(before, second.Lines.Count);
        Assert.Contains(second.Scheduler.Scheduled, s => s.Id == FCMNotificationScheduler.SystemId("a"));
    }
}
