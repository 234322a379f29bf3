/*
 * Runs the static AndroidNotification methods against a simulated Android whose API level,
 * notification switch and battery exemption are plain settings. Fail makes one named Java member
 * throw, which shows how far a failure spreads and which line it logs. Tests set the device state
 * first, call one method, then compare the log lines, created channels and started intents. The
 * explanatory panels are drawn on the main loop, so tests that look at one run a frame before
 * reading it.
 */
using Velmar.Base.Notification;
using Velmar.Engine;
using Velmar.Services.Android;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Notification;

[Collection(RuntimeCollection.Name)]
public sealed class AndroidNotificationTests : IDisposable
{
    /// <summary>
    /// Channel creation logs under this prefix, while the status check, settings page and battery
    /// request log under the one below. The exact comparisons depend on the difference.
    /// </summary>
    private const string V = NotificationWorld.Prefix;
    private const string A = "【Android - Notification】";
    private readonly NotificationWorld m_W = new();

    /// <summary>
    /// Publishes the notification entry before each test but runs no frames. The tests compare
    /// whole line lists, so this step must leave the list empty.
    /// </summary>
    public AndroidNotificationTests() => m_W.Published();

    public void Dispose() => m_W.Dispose();

    [Theory]
    [InlineData(34, 34)]
    [InlineData(21, 21)]
    public void The_api_level_is_a_setting_and_reads_as_zero_when_it_fails(int level, int read)
    {
        m_W.Android.ApiLevel = level;
        Assert.Equal(read, AndroidNotification.GetAndroidVersion());
        // A failed read of the level is swallowed: the result is 0 and no line is logged, so
        // callers see a very old device and no error.
        m_W.Android.Fail("android.os.Build$VERSION.SDK_INT");
        Assert.Equal(0, AndroidNotification.GetAndroidVersion());
        Assert.Empty(m_W.Lines);
    }

    /// <summary>
    /// Level 25 is the last one below the boundary, and 0 is what a failed version read returns. A
    /// failed read therefore skips channel creation as well.
    /// </summary>
    [Theory]
    [InlineData(25)]
    [InlineData(0)]
    public void Below_level_26_no_channel_is_created_and_the_version_line_comes_twice(int level)
    {
        m_W.Android.ApiLevel = level;
        AndroidNotification.CreateNotificationChannel();
        Assert.Empty(m_W.Android.Channels);
        // The line comes twice because both channel creations, FCM and local, report the level for
        // themselves.
        Assert.Equal([V + "Android 版本 < 8.0，无需创建通知渠道", V + "Android 版本 < 8.0，无需创建通知渠道"], m_W.Lines);
    }

    [Fact]
    public void From_level_26_both_channels_are_created_in_order_with_their_settings()
    {
        // 26 is the lowest level at which channels are created, so this also pins the boundary.
        m_W.Android.ApiLevel = 26;
        AndroidNotification.CreateNotificationChannel();
        // The order counts: the FCM channel is created before the local one.
        Assert.Equal(["fcm_default_channel", "local_notifications"], m_W.Android.ChannelOrder);
        var fcm = m_W.Android.Channels["fcm_default_channel"];
        var local = m_W.Android.Channels["local_notifications"];
        Assert.Equal(("重要通知", "Firebase Cloud Messaging 通知"), (fcm.Name, fcm.Description));
        Assert.Equal(("本地通知", "游戏本地定时通知"), (local.Name, local.Description));
        // Both channels share these settings. LockscreenVisibility is nullable because it stays
        // null when the setting cannot be applied.
        foreach (var c in new[] { fcm, local })
            Assert.Equal((4, true, true, true, true, (int?)1), (c.Importance, c.Lights, c.Vibration, c.ShowBadge, c.BypassDnd, c.LockscreenVisibility));
        Assert.Equal([V + "FCM通知渠道创建成功", V + "本地通知渠道创建成功"], m_W.Lines);
    }

    [Fact]
    public void A_failing_lock_screen_setting_costs_only_the_setting()
    {
        // Only the lookup of the visibility constant fails. The failure is logged first, then
        // creation carries on and reports success.
        m_W.Android.Fail("android.app.Notification.VISIBILITY_PUBLIC");
        AndroidNotification.CreateFCMNotificationChannel();
        Assert.StartsWith(V + "设置锁屏可见性失败: ", m_W.Lines[0]);
        Assert.EndsWith("android.app.Notification.VISIBILITY_PUBLIC failed (on request)", m_W.Lines[0]);
        Assert.Equal(V + "FCM通知渠道创建成功", m_W.Lines[1]);
        Assert.Null(m_W.Android.Channels["fcm_default_channel"].LockscreenVisibility);
    }

    [Fact]
    public void A_failing_channel_creation_logs_its_line_and_the_other_channel_still_comes()
    {
        // The constructor fails for both channels. Each creation handles its own exception, so the
        // second failure line shows that the first one did not end the sequence.
        m_W.Android.Fail("android.app.NotificationChannel.<init>");
        AndroidNotification.CreateNotificationChannel();
        Assert.StartsWith(V + "创建FCM通知渠道失败: Velmar.Engine.JavaCallException", m_W.Lines[0]);
        Assert.StartsWith(V + "创建本地通知渠道失败: ", m_W.Lines[1]);
        Assert.Empty(m_W.Android.Channels);
    }

    [Fact]
    public void With_notifications_on_the_check_opens_nothing()
    {
        AndroidNotification.CheckStatus();
        Assert.Equal([A + "检查系统通知状态...", A + "系统通知总开关: True", A + "系统通知已启用"], m_W.Lines);
        Assert.Empty(m_W.Android.StartedIntents);
    }

    /// <summary>
    /// The extras that name the app change between 25 and 26: from 26 on the package alone is
    /// passed, at 25 the package and the numeric uid under other keys.
    /// </summary>
    public static TheoryData<int, string[]> SettingsExtras() => new()
    {
        { 33, ["android.provider.extra.APP_PACKAGE=com.velmar.game"] },
        { 26, ["android.provider.extra.APP_PACKAGE=com.velmar.game"] },
        { 25, ["app_package=com.velmar.game", "app_uid=10123"] },
    };

    [Theory]
    [MemberData(nameof(SettingsExtras))]
    public void With_notifications_off_the_check_opens_the_settings_page_with_the_extras_of_the_level(int level, string[] extras)
    {
        m_W.Android.ApiLevel = level;
        m_W.Android.NotificationsEnabled = false;
        AndroidNotification.CheckStatus();
        // The whole list is compared, so an extra line or a changed order fails too. The line
        // about guiding the user comes last, after the page was opened.
        Assert.Equal(
        [
            A + "检查系统通知状态...",
            A + "系统通知总开关: False",
            A + " 系统通知总开关已关闭，请到系统设置中开启",
            A + "已引导用户到通知设置页面",
        ], m_W.Lines);
        var intent = Assert.Single(m_W.Android.StartedIntents);
        Assert.Equal("android.settings.APP_NOTIFICATION_SETTINGS", intent.Action);
        Assert.Equal(extras, intent.Extras.Select(e => e.Key + "=" + e.Value).ToArray());
        // The joined text above looks the same for a number and a string, so the type of the uid
        // is checked separately.
        if (level <= 25) Assert.IsType<int>(intent.Extra("app_uid"));
        // The panel is not there as soon as CheckStatus returns. It appears once the main loop has
        // run a frame.
        m_W.Engine.Frames(1);
        Assert.Equal("通知设置", m_W.Overlay.Panel!.Value.Title);
    }

    [Fact]
    public void The_check_keeps_no_memory_and_opens_the_page_at_every_start_while_off()
    {
        m_W.Android.NotificationsEnabled = false;
        AndroidNotification.CheckStatus();
        AndroidNotification.CheckStatus();
        // Two checks give two intents: no flag remembers that the user was already sent to the
        // page.
        Assert.Equal(2, m_W.Android.StartedIntents.Count);
    }

    [Fact]
    public void A_failing_start_activity_logs_the_failure_line_and_no_success_line()
    {
        m_W.Android.Fail("Activity.startActivity");
        // The exception is caught inside the method. The single line proves that the success line
        // is skipped when the page did not open.
        AndroidNotification.RequestNotificationPermission();
        Assert.StartsWith(A + "引导用户到通知设置页面失败: Velmar.Engine.JavaCallException", Assert.Single(m_W.Lines));
    }

    [Fact]
    public void A_failing_status_check_logs_and_opens_nothing()
    {
        m_W.Android.Fail("NotificationManager.areNotificationsEnabled");
        AndroidNotification.CheckStatus();
        // The first line is the usual opening of the check and the second is the failure. An
        // unknown state is not taken for "off", so the settings page stays closed.
        Assert.Equal(2, m_W.Lines.Count);
        Assert.StartsWith(A + "检查通知状态失败: ", m_W.Lines[1]);
        Assert.Empty(m_W.Android.StartedIntents);
    }

    [Fact]
    public void On_level_23_an_app_not_exempt_asks_for_the_exemption()
    {
        m_W.Android.ApiLevel = 23;
        AndroidNotification.RequestBatteryOptimizationWhitelist();
        Assert.Equal([A + "应用未在电池优化白名单中，请求添加"], m_W.Lines);
        var intent = Assert.Single(m_W.Android.StartedIntents);
        // The intent names the app through a package URI in its data, not through extras as the
        // settings page does.
        Assert.Equal(("android.settings.REQUEST_IGNORE_BATTERY_OPTIMIZATIONS", "package:com.velmar.game"), (intent.Action, intent.Data?.Text));
        m_W.Engine.Frames(1);
        Assert.Equal("电池优化", m_W.Overlay.Panel!.Value.Title);
    }

    /// <summary>
    /// Level 22 leaves without a line, while an exempt app on level 30 logs that it is exempt.
    /// Neither starts an intent.
    /// </summary>
    [Theory]
    [InlineData(22, false, new string[0], 0)]
    [InlineData(30, true, new[] { A + "应用已在电池优化白名单中" }, 0)]
    public void The_exemption_request_does_nothing_on_old_levels_and_when_exempt(int level, bool exempt, string[] lines, int intents)
    {
        m_W.Android.ApiLevel = level;
        m_W.Android.IgnoringBatteryOptimizations = exempt;
        AndroidNotification.RequestBatteryOptimizationWhitelist();
        Assert.Equal(lines, m_W.Lines);
        Assert.Equal(intents, m_W.Android.StartedIntents.Count);
    }

    [Fact]
    public void A_failing_power_service_logs_the_exemption_failure_line()
    {
        // The query throws before the exemption is known, so only the failure line appears and the
        // request line does not.
        m_W.Android.Fail("PowerManager.isIgnoringBatteryOptimizations");
        AndroidNotification.RequestBatteryOptimizationWhitelist();
        Assert.StartsWith(A + "检查电池优化白名单失败: ", Assert.Single(m_W.Lines));
    }
}
