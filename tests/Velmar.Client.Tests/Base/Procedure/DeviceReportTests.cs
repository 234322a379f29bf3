using System.Globalization;
using System.Text.Json;
using Velmar.Base;
using Velmar.ContentHost.GameService;
using Velmar.Engine;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Procedure;

/// <summary>The device step against the content host's game service; culture, language and time zone pinned per test.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class DeviceReportTests : IDisposable
{
    private readonly CultureInfo m_Culture = CultureInfo.CurrentCulture;
    /// <summary>
    /// Not readonly, because the region test replaces it with a world in another language; Rec and
    /// Dispose then follow the new one.
    /// </summary>
    private BaseConfigWorld m_World;

    public DeviceReportTests() => m_World = World(SystemLanguage.English);

    private static BaseConfigWorld World(SystemLanguage language, TimeZoneInfo? zone = null)
    {
        var w = new BaseConfigWorld(language: language, zone: zone);
        w.Helper.SetHttpUrl(w.Server.BaseAddress.GetLeftPart(UriPartial.Authority));
        GameBaseData.Instance.Ip = "unknown";
        GameBaseData.Instance.Country = "CN";
        return w;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = m_Culture;
        GameBaseData.Instance.Ip = "unknown";
        GameBaseData.Instance.Country = "CN";
        m_World.Dispose();
    }

    private GameServiceRecorder Rec => m_World.Server.GameService!;

    private void Enter()
    {
        var owner = new ProcedureOwner([new ProcedureHotfixUploadDeviceInfo(), new ProcedureHotfixYooAssetInit()]);
        owner.Start<ProcedureHotfixUploadDeviceInfo>();
        // No frame has run yet, so this proves that the step changes state during its own entry
        // and doesn't wait for the report or the IP answer.
        Assert.IsType<ProcedureHotfixYooAssetInit>(owner.CurrentState);
    }

    private static TimeZoneInfo Zone(TimeSpan offset, bool dstAllYear = false)
    {
        if (!dstAllYear) return TimeZoneInfo.CreateCustomTimeZone("Test" + offset, offset, "Test", "Test");
        // The rule adds one hour from 02:00 on 1 January to 01:00 on 31 December of each year. The
        // base offset stays as given, so a zone of +1 shows a clock offset of +2.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(DateTime.MinValue.AddHours(2), 1, 1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(DateTime.MinValue.AddHours(1), 12, 31));
        return TimeZoneInfo.CreateCustomTimeZone("TestDst" + offset, offset, "TestDst", "Std", "Dst", [rule]);
    }

    [Fact]
    public void The_report_body_is_the_nine_members_in_order_byte_for_byte()
    {
        CultureInfo.CurrentCulture = new CultureInfo("en-GB");
        m_World.Dispose();
        m_World = World(SystemLanguage.English, Zone(new TimeSpan(5, 45, 0)));
        Enter();
        m_World.RunUntil(() => Rec.DeviceReports.Count == 1 && m_World.Engine.Messages.Contains("[velmar-game]设备信息发送成功"));

        static string S(string v) => JsonSerializer.Serialize(v);
        string expected = "{\"deviceModel\":" + S(DeviceInfo.Model) + ",\"deviceSystem\":" + S(DeviceInfo.OperatingSystem)
            + ",\"deviceUniqueId\":" + S(DeviceInfo.UniqueId) + ",\"screenWidth\":1080,\"screenHeight\":1920,\"clientVersion\":\"2.7.0\""
            + ",\"country\":\"GB\",\"timezone\":5,\"platform\":\"Android\"}";
        var report = Rec.DeviceReports[0];
        Assert.Equal(expected, report.BodyText);
        Assert.Equal("POST", report.Method);
        Assert.Equal("/events/initDevice", report.Path);
        Assert.Equal("application/json", report.Headers["Content-Type"]);
        Assert.Equal("GB", GameBaseData.Instance.Country);
        Assert.Equal(32, DeviceInfo.UniqueId.Length); // a per-install random id, kept in the preference store
        Assert.Equal(DeviceInfo.UniqueId, m_World.Engine.Runtime.Preferences.GetString(AppFacts.InstallIdKey));
    }

    [Theory]
    [InlineData(-3, -30, false, -3)]
    [InlineData(5, 45, false, 5)]
    [InlineData(5, 30, false, 5)]
    [InlineData(0, 0, false, 0)]
    [InlineData(-10, 0, false, -10)]
    [InlineData(14, 0, false, 14)]
    [InlineData(1, 0, true, 1)]
    [InlineData(-3, -30, true, -3)]
    public void The_time_zone_is_the_whole_hours_of_the_standard_offset_cut_toward_zero(int hours, int minutes, bool dst, int expected)
    {
        var zone = Zone(new TimeSpan(hours, minutes, 0), dst);
        if (dst) Assert.True(zone.IsDaylightSavingTime(DateTime.UtcNow));
        Assert.Equal(expected, ProcedureHotfixUploadDeviceInfo.TimeZoneHours(zone));
        m_World.Dispose();
        m_World = World(SystemLanguage.English, zone);
        using var doc = JsonDocument.Parse(ProcedureHotfixUploadDeviceInfo.BuildDeviceInfoBody());
        Assert.Equal(expected, doc.RootElement.GetProperty("timezone").GetInt32());
    }

    [Theory]
    [InlineData("ja-JP", SystemLanguage.English, "JP", 0)]
    [InlineData("en", SystemLanguage.Chinese, "CN", 2)]
    [InlineData("", SystemLanguage.English, "US", 2)]
    [InlineData("", SystemLanguage.Korean, "KR", 2)]
    [InlineData("", SystemLanguage.ChineseSimplified, "UNKNOWN", 2)]
    [InlineData("", SystemLanguage.French, "UNKNOWN", 2)]
    public void The_region_comes_from_the_culture_else_from_the_system_language(string culture, SystemLanguage language, string expected, int warnings)
    {
        m_World.Dispose();
        m_World = World(language);
        CultureInfo.CurrentCulture = culture.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(culture);
        var e = m_World.Engine;
        Enter();
        Assert.Equal(expected, GameBaseData.Instance.Country);
        e.RunUntil(() => Rec.DeviceReports.Count == 1, "the device report");
        using var doc = JsonDocument.Parse(Rec.DeviceReports[0].Body);
        Assert.Equal(expected, doc.RootElement.GetProperty("country").GetString());
        // once for the stored country on entry, once for the report's
        Assert.Equal(warnings, e.Logs.Count(l => l.Kind == LogKind.Warning && l.Message.Contains("通过 CultureInfo 获取地区信息失败: ")));
    }

    [Theory]
    [InlineData(" 203.0.113.7\n", "203.0.113.7")]
    [InlineData("2001:db8::7", "2001:db8::7")]
    [InlineData("<html>blocked</html>", null)]
    [InlineData("", null)]
    public void The_public_IP_answer_is_kept_trimmed_only_when_it_is_an_IP_address(string answer, string? kept)
    {
        m_World.Serve("{}");
        File.WriteAllText(Path.Combine(m_World.Server.Roots[0].Directory, "echo.txt"), answer);
        RunSettings.Apply(RunSettings.Current with { IpEchoUrl = m_World.Server.Url("echo.txt") });
        Enter();
        m_World.RunUntil(() => m_World.Server.RequestLog.Items.Any(r => r.Path == "/echo.txt") && (kept is null
            ? m_World.Engine.Logs.Any(l => l.Kind == LogKind.Warning && l.Message.Contains("IP answer"))
            : GameBaseData.Instance.Ip != "unknown"));
        Assert.Equal(kept ?? "unknown", GameBaseData.Instance.Ip);
    }

    [Fact]
    public void The_default_IP_echo_is_the_content_hosts_and_its_answer_is_stored()
    {
        Enter();
        m_World.RunUntil(() => GameBaseData.Instance.Ip != "unknown");
        Assert.Equal("127.0.0.1", GameBaseData.Instance.Ip);
        Assert.Single(Rec.IpLookups);
        Assert.Contains("[velmar-game]IP: 127.0.0.1", m_World.Engine.Messages);
    }

    [Fact]
    public void A_failing_service_is_logged_with_address_code_and_error_and_the_chain_is_not_held()
    {
        Rec.SetStatus(GameServiceEndpoint.InitDevice, 500);
        Rec.SetStatus(GameServiceEndpoint.Ip, 503);
        Enter();
        string url = m_World.Server.BaseAddress.GetLeftPart(UriPartial.Authority) + "/events/initDevice";
        // The two requests may finish in either order, so the wait counts failure lines and
        // doesn't look for a particular one.
        m_World.RunUntil(() => m_World.Errors.Count(l => l.Contains("失败")) == 2);
        Assert.Contains($"[velmar-game]设备信息发送失败: url={url}, code=500, error=HTTP/1.1 500 Internal Server Error", m_World.Errors);
        Assert.Contains(m_World.Errors, l => l.StartsWith("[velmar-game]获取IP 失败: url=") && l.Contains("code=503"));
        Assert.DoesNotContain("[velmar-game]设备信息发送成功", m_World.Engine.Messages);
        Assert.Equal("unknown", GameBaseData.Instance.Ip);
    }
}
