/*
 * Runs StartupAnalytics against a loopback HTTP server and checks when tracked keys leave the
 * client, in what order and with what body. The fixture starts the server once for the class, and
 * its recorder is shared, so the test constructor and Dispose both reset it. A key is sent once a
 * CustomsHelper holds an address and MarkHttpReady has been called, and several tests withhold one
 * of these to see the key wait. Requests progress while the test engine runs frames, so the tests
 * wait through WaitForReports and WaitIdle, which step frames until a condition holds. Tests that
 * model a second process dispose the engine and start another on the same data directory.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Velmar.Base;
using Velmar.ContentHost.GameService;
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Procedure;

/// <summary>The content host's game-service endpoints in a Kestrel app on 127.0.0.1, under "/api".</summary>
public sealed class GameServiceFixture : IAsyncLifetime
{
    private WebApplication? m_App;
    public GameServiceRecorder Recorder { get; } = new();
    public string BaseUrl { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system choose a free port, so the real address is known only once the
        // app has started; BaseUrl is therefore filled after StartAsync.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        m_App = builder.Build();
        m_App.MapGroup("/api").MapGameService(Recorder);
        await m_App.StartAsync();
        BaseUrl = m_App.Urls.First().TrimEnd('/') + "/api";
    }

    public async Task DisposeAsync()
    {
        Recorder.Reset();
        if (m_App is not null) await m_App.DisposeAsync();
    }
}

/// <summary>
/// <see cref="StartupAnalytics"/> keeps its state for the process; each test starts it afresh with its test-only
/// reset, which stands for a new process start.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class StartupAnalyticsTests : IDisposable, IClassFixture<GameServiceFixture>
{
    private readonly GameServiceFixture m_Host;
    /// <summary>
    /// One directory per test instance, and xUnit makes an instance for each test. It outlives a
    /// single engine, so preferences stored by one engine are there for the next one the same test
    /// starts.
    /// </summary>
    private readonly string m_DataDir = Path.Combine(Path.GetTempPath(), "velmar-sa-" + Guid.NewGuid().ToString("N"));
    private TestEngine e;

    public StartupAnalyticsTests(GameServiceFixture host)
    {
        m_Host = host;
        host.Recorder.Reset();
        // The address is held on a process-wide instance, so it is put back to a known value
        // before the test as well as after it.
        GameBaseData.Instance.Ip = "unknown";
        e = Start();
    }

    /// <summary>
    /// Builds an engine over the same data directory at each call, which is what makes a second
    /// call act as a restart of the same install. The tests dispose the running engine before they
    /// call it again. The version set here is the clientVersion expected in the report body.
    /// </summary>
    private TestEngine Start(NetworkReachability reach = NetworkReachability.ViaLocalAreaNetwork) =>
        new((dir, clock) => new EngineOptions { DataDir = dir, Clock = clock, AppVersion = "2.7.0", Reachability = reach }, m_DataDir);

    public void Dispose()
    {
        m_Host.Recorder.Reset();
        // The wait steps frames of the current engine, so it must come before the engine is
        // disposed. The finally block still restores the address and disposes the engine when the
        // wait fails.
        try { WaitIdle(); }
        finally
        {
            GameBaseData.Instance.Ip = "unknown";
            e.Dispose();
            // A directory that is missing or still in use raises an IOException, which is
            // swallowed so that cleanup does not fail the test.
            try { Directory.Delete(m_DataDir, true); } catch (IOException) { }
        }
    }

    private GameServiceRecorder Rec => m_Host.Recorder;

    /// <summary>
    /// A null url leaves the helper present but without a usable address, which is a different case
    /// from having no helper at all.
    /// </summary>
    private CustomsHelper Helper(string? url)
    {
        var h = new SceneObject("CustomsHelper").AddComponent<CustomsHelper>();
        h.SetHttpUrl(url);
        return h;
    }

    /// <summary>
    /// Returns as soon as the recorder has at least this many reports, so a surplus has to be
    /// checked separately. The recorder counts a request on arrival, while the client may still
    /// await the answer; that is why WaitIdle often follows.
    /// </summary>
    private void WaitForReports(int count) => e.RunUntil(() => Rec.Count(GameServiceEndpoint.UserReport) >= count, $"{count} user reports");

    /// <summary>
    /// Looks at requests in flight and not at pending or queued events, so it returns at once while
    /// events are still held back.
    /// </summary>
    private void WaitIdle() => e.RunUntil(() => StartupAnalytics.ActiveRequestCount == 0, "no report request in flight");

    /// <summary>
    /// Lists the keys in the order the server received them, which can differ from tracking order
    /// when two requests are in flight together.
    /// </summary>
    private List<string> ReportedKeys() =>
        Rec.UserReports.Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("eventKey").GetString()!).ToList();

    [Fact]
    public void Events_wait_for_http_ready_then_go_out_once_each_in_tracking_order()
    {
        Helper(m_Host.BaseUrl);
        StartupAnalytics.Track("startup_game_launch");
        StartupAnalytics.Track("startup_hotfix_launch");
        StartupAnalytics.Track("startup_game_launch");
        // Of the five calls, the repeated key, the empty key and the null key are dropped, which
        // leaves two pending.
        StartupAnalytics.Track("");
        StartupAnalytics.Track(null!);
        // The helper already has its address, so these frames give an early send the chance to
        // show; the missing MarkHttpReady is all that holds the events.
        e.Frames(3);
        Assert.Equal(2, StartupAnalytics.PendingCount);
        Assert.Equal(0, Rec.Count(GameServiceEndpoint.UserReport));

        StartupAnalytics.MarkHttpReady();
        // The first two must be complete before the next key is tracked, otherwise it could
        // overtake one of them and keys[2] would not be certain.
        WaitIdle();
        StartupAnalytics.Track("startup_game_base_data_request_start");
        // This key has already been sent, and it is still refused as a duplicate, so the total is
        // three and not four.
        StartupAnalytics.Track("startup_hotfix_launch");
        WaitForReports(3);
        WaitIdle();
        // the first two go out together (two slots), so they may arrive in either order
        var keys = ReportedKeys();
        Assert.Equal(3, keys.Count);
        // Sorting both sides takes the arrival order of the first pair out of the comparison.
        Assert.Equal(["startup_game_launch", "startup_hotfix_launch"], keys.Take(2).Order());
        Assert.Equal("startup_game_base_data_request_start", keys[2]);
        var r = Rec.UserReports[0];
        Assert.Equal("/api/user/report", r.Path);
        Assert.Equal("application/json", r.Headers["Content-Type"]);
        Assert.Empty(e.Errors);
    }

    [Fact]
    public void Without_a_helper_or_an_address_events_wait_for_a_later_track()
    {
        StartupAnalytics.Track("startup_game_launch");
        StartupAnalytics.MarkHttpReady(); // no CustomsHelper: not even its address is read
        Assert.DoesNotContain(e.Errors, m => m.Contains("Customs Helper"));
        // The helper goes from no address to an empty one, with a Track after each change. Neither
        // counts as an address, so all three events are still pending below.
        var h = Helper(null);
        StartupAnalytics.Track("startup_hotfix_launch");
        h.SetHttpUrl("");
        StartupAnalytics.Track("startup_device_info_upload_start");
        e.Frames(2);
        Assert.Equal(3, StartupAnalytics.PendingCount);

        h.SetHttpUrl(m_Host.BaseUrl);
        // This call comes after the address is set and takes the three waiting events along with
        // its own, hence four reports.
        StartupAnalytics.Track("startup_device_info_upload_success");
        WaitForReports(4);
        WaitIdle();
        // the first two go out together, the later two only as earlier ones complete: the first to arrive is one of the
        // first two (on two connections, a later one may overtake the other of them)
        var keys = ReportedKeys();
        Assert.Contains(keys[0], new[] { "startup_game_launch", "startup_hotfix_launch" });
        Assert.Equal(["startup_device_info_upload_start", "startup_device_info_upload_success", "startup_game_launch", "startup_hotfix_launch"], keys.Order());
    }

    [Theory]
    [InlineData("/")]
    [InlineData("//")]
    [InlineData("\\")]
    [InlineData("/\\/")]
    public void Trailing_slashes_and_backslashes_are_trimmed_from_the_address(string tail)
    {
        // With the tail "//" the address ends in "/api//"; a slash left over would show up in the
        // recorded path as "/api//user/report".
        Helper(m_Host.BaseUrl + tail);
        StartupAnalytics.MarkHttpReady();
        StartupAnalytics.Track("startup_game_launch");
        WaitForReports(1);
        Assert.Equal("/api/user/report", Assert.Single(Rec.UserReports).Path);
    }

    [Fact]
    public void At_most_two_requests_are_in_flight_and_each_completion_starts_the_next_in_order()
    {
        // Held requests are recorded but not answered, so they keep their slots. The hold has to
        // be in place before the first key is tracked.
        Rec.Hold(GameServiceEndpoint.UserReport);
        Helper(m_Host.BaseUrl);
        StartupAnalytics.MarkHttpReady();
        string[] keys = ["k1", "k2", "k3", "k4", "k5"];
        foreach (var k in keys) StartupAnalytics.Track(k);
        WaitForReports(2);
        // The extra frames give a third request time to go out, so the count of two shows a limit
        // and not a delay.
        e.Frames(5);
        Assert.Equal(2, StartupAnalytics.ActiveRequestCount);
        Assert.Equal(3, StartupAnalytics.QueuedCount);
        Assert.Equal(["k1", "k2"], ReportedKeys().Order());

        // One release finishes one held request, and its slot goes to the next key. For n = 3, k1
        // or k2 completes, k3 arrives at index 2 and two are active again. A single request starts
        // per round, so the arrival order is certain here.
        for (int n = 3; n <= 5; n++)
        {
            Rec.Release(GameServiceEndpoint.UserReport);
            WaitForReports(n);
            e.Frames(2);
            Assert.Equal(2, StartupAnalytics.ActiveRequestCount);
            Assert.Equal($"k{n}", ReportedKeys()[n - 1]);
            Assert.Equal(n, Rec.Count(GameServiceEndpoint.UserReport));
        }
        // After the loop two requests are still held, and WaitIdle could not finish without this.
        Rec.ReleaseAll(GameServiceEndpoint.UserReport);
        WaitIdle();
        Assert.Equal(0, StartupAnalytics.QueuedCount);
    }

    [Fact]
    public void Failed_requests_free_their_slots_and_the_queue_goes_on()
    {
        Rec.SetStatus(GameServiceEndpoint.UserReport, 500);
        var h = Helper(m_Host.BaseUrl);
        StartupAnalytics.MarkHttpReady();
        // Three keys exceed the two slots, so the third arrives only if a request answered with
        // 500 gives its slot back.
        foreach (var k in new[] { "a", "b", "c" }) StartupAnalytics.Track(k);
        WaitForReports(3);
        WaitIdle();

        // a malformed address fails before anything is sent: counted as failed completions, nothing thrown
        h.SetHttpUrl("not an address");
        // Again one more key than there are slots: a slot lost to a failure would leave a key
        // queued. The server's count stays at 3 because none of these requests reaches it.
        foreach (var k in new[] { "d", "e", "f" }) StartupAnalytics.Track(k);
        WaitIdle();
        Assert.Equal(0, StartupAnalytics.QueuedCount);
        Assert.Equal(3, Rec.Count(GameServiceEndpoint.UserReport));

        h.SetHttpUrl(m_Host.BaseUrl);
        // The report at index 3 is g, so d, e and f were not sent again once the address was good.
        StartupAnalytics.Track("g");
        WaitForReports(4);
        Assert.Equal("g", ReportedKeys()[3]);
        Assert.Empty(e.Errors);
    }

    public static TheoryData<NetworkReachability, string> Networks => new()
    {
        { NetworkReachability.ViaLocalAreaNetwork, "WiFi" },
        { NetworkReachability.ViaCarrierDataNetwork, "Mobile" },
        { NetworkReachability.NotReachable, "NoNetwork" },
    };

    [Theory]
    [MemberData(nameof(Networks))]
    public void Body_has_the_nine_members_in_order_byte_exact_with_values_taken_at_tracking(NetworkReachability reach, string network)
    {
        // The constructor has already started an engine with the default reachability, so it is
        // replaced before anything is tracked.
        e.Dispose();
        e = Start(reach);
        GameBaseData.Instance.Ip = "203.0.113.7";
        // HTTP is not ready yet, so the event waits while the address changes below. The body must
        // still carry 203.0.113.7.
        StartupAnalytics.Track("startup_game_launch");
        GameBaseData.Instance.Ip = "198.51.100.1"; // later lookups do not change an event already tracked
        Helper(m_Host.BaseUrl + "/");
        StartupAnalytics.MarkHttpReady();
        WaitForReports(1);

        byte[] body = Rec.UserReports[0].Body;
        // The elapsed time differs from run to run, so it is read from the body, checked for
        // range, and then put into the expected text.
        int cost = JsonDocument.Parse(body).RootElement.GetProperty("costTime").GetInt32();
        Assert.InRange(cost, 0, 5000);
        // Quotes and escapes the values that depend on the machine, such as the device model.
        static string S(string v) => JsonSerializer.Serialize(v);
        string expected = "{\"eventKey\":\"startup_game_launch\",\"costTime\":" + cost
            + ",\"network\":" + S(network) + ",\"deviceInfo\":" + S(DeviceInfo.Model) + ",\"clientVersion\":\"2.7.0\""
            + ",\"deviceId\":" + S(DeviceInfo.UniqueId) + ",\"ip\":\"203.0.113.7\",\"platform\":\"Android\""
            + ",\"deviceSystem\":" + S(DeviceInfo.OperatingSystem) + "}";
        Assert.Equal(expected, Encoding.UTF8.GetString(body));
        // The text comparison above gives a readable difference; this one holds the bytes
        // themselves to the expected UTF-8.
        Assert.Equal(Encoding.UTF8.GetBytes(expected), body);
    }

    [Fact]
    public void Completing_the_chain_ends_reporting_from_the_next_process_start_on()
    {
        Helper(m_Host.BaseUrl);
        StartupAnalytics.MarkHttpReady();
        StartupAnalytics.CompleteStartupChain();
        StartupAnalytics.TrackWhiteScreenShow(); // this run goes on reporting
        // Completing the chain reports a key itself, so the two calls together give two reports.
        WaitForReports(2);
        WaitIdle();
        Assert.Equal(["startup_login_click", "startup_white_screen_show"], ReportedKeys().Order());
        Assert.Equal(1, e.Runtime.Preferences.GetInt(StartupAnalytics.StartupChainReportedKey));

        // a new process on the same install: a fresh runtime
        e.Dispose();
        e = Start();
        // The new engine reads the preference that the first one stored in the shared data
        // directory.
        Assert.True(e.Runtime.Preferences.HasKey(StartupAnalytics.StartupChainReportedKey));
        e.Runtime.Preferences.SetInt(StartupAnalytics.StartupChainReportedKey, 7); // to see that nothing rewrites it
        Helper(m_Host.BaseUrl);
        StartupAnalytics.MarkHttpReady();
        StartupAnalytics.Track("startup_game_launch");
        StartupAnalytics.CompleteStartupChain();
        e.Frames(5);
        // All three counters are zero, so the events were dropped and not merely held back.
        Assert.Equal(0, StartupAnalytics.PendingCount + StartupAnalytics.QueuedCount + StartupAnalytics.ActiveRequestCount);
        // The recorder was not reset between the two engines, so these are still the two reports
        // of the first run.
        Assert.Equal(2, Rec.Count(GameServiceEndpoint.UserReport));
        Assert.Equal(7, e.Runtime.Preferences.GetInt(StartupAnalytics.StartupChainReportedKey));
    }

    [Fact]
    public void Without_an_engine_track_and_mark_http_ready_do_not_throw_and_leave_nothing_to_the_next_run()
    {
        // From here until Start no engine runs, so the three calls below meet a StartupAnalytics
        // without a runtime.
        e.Dispose();
        Assert.Null(Record.Exception(() => StartupAnalytics.Track("startup_game_launch")));
        Assert.Null(Record.Exception(StartupAnalytics.MarkHttpReady));
        Assert.Null(Record.Exception(StartupAnalytics.CompleteStartupChain));
        Assert.True(StartupAnalytics.IsIdle);

        // the next run on this install: nothing waits, the chain is not marked reported, and the key still goes out once
        e = Start();
        Assert.Equal(0, StartupAnalytics.PendingCount + StartupAnalytics.QueuedCount + StartupAnalytics.ActiveRequestCount);
        Assert.False(e.Runtime.Preferences.HasKey(StartupAnalytics.StartupChainReportedKey));
        Helper(m_Host.BaseUrl);
        StartupAnalytics.MarkHttpReady();
        // The same key was tracked while no engine ran; that call must not count as a first
        // sending, or this one would be dropped as a duplicate.
        StartupAnalytics.Track("startup_game_launch");
        WaitForReports(1);
        WaitIdle();
        Assert.Equal(["startup_game_launch"], ReportedKeys());
    }
}
