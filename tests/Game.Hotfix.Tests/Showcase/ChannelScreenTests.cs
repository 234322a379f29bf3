/*
 * Clicks through the showcase's channel screen while a real WebSocket server runs on the loopback
 * address. Each test gets its own engine and server, and the recorder returned by MapGameChannel
 * holds what the server saw. The tests check both ends: the screen's event list and labels, and
 * the recorder's handshakes, messages and connections. A settings object carrying the address must
 * exist before the screen connects.
 */
using System.Numerics;
using Velmar.ContentHost;
using Velmar.ContentHost.GameChannel;
using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Showcase;
using Velmar.Testing;

namespace Game.Hotfix.Tests.Showcase;

/// <summary>The showcase's channel screen, driven with pointer events against the content host's WebSocket endpoint.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class ChannelScreenTests : IDisposable
{
    private static readonly TimeSpan Patience = TestEngine.Patience;
    private readonly TestEngine e = new((dir, clock) => new EngineOptions { DataDir = dir, Clock = clock, RandomSeed = 1, ScreenWidth = 1080, ScreenHeight = 1920 });
    private readonly ContentServer m_Server = new();
    private readonly GameChannelRecorder m_Channel;

    public ChannelScreenTests()
    {
        m_Channel = m_Server.MapGameChannel();
        m_Server.Start();
    }

    public void Dispose()
    {
        m_Server.Dispose();
        e.Dispose();
    }

    /// <summary>
    /// Runs one frame after the press, so the next statement sees the screen's reaction; replies
    /// from the network need RunUntil instead.
    /// </summary>
    private void Click(string name)
    {
        Person.Click(name);
        e.Frames(1);
    }

    private void RunUntil(Func<bool> condition, string what) => e.RunUntil(condition, what, Patience);

    private static string LabelText(string name) => SceneObject.Find(name)!.GetComponent<UiLabel>()!.Text;

    [Fact]
    public void The_player_connects_with_a_token_sends_a_packet_and_a_heartbeat_and_sees_the_events()
    {
        new SceneObject("Settings").AddComponent<Velmar.CustomsHelper>()!.SetWsUrl($"ws://127.0.0.1:{m_Server.Port}");
        var menu = ShowcaseMenu.Create(ShowcaseScreens.All);
        e.Frames(1);
        Click("Open Channel");
        var screen = Assert.IsType<ChannelScreen>(menu.Current);

        // Pressed before Connect on purpose: it must only log the refusal that opens the expected
        // event list below.
        Click("Heartbeat");
        Click("Connect");
        RunUntil(() => screen.Events.Contains("connected"), "the connection");
        Assert.Equal("Bearer " + ChannelScreen.DemoToken, Assert.Single(m_Channel.Handshakes).Authorization);
        Assert.StartsWith($"Connected to ws://127.0.0.1:{m_Server.Port}", LabelText("Status"));

        Click("Send packet");
        // "packet 1" is eight ASCII characters, hence 8 bytes. Waiting for each echo before the
        // next click keeps the order of events fixed.
        RunUntil(() => screen.Events.Contains("received 8 bytes"), "the packet's echo");
        Click("Heartbeat");
        RunUntil(() => screen.Events.Contains("received 1 bytes"), "the heartbeat's echo");
        // The heartbeat travels as a single byte of value 1, and the refused first one must not
        // appear here.
        Assert.Equal(["packet 1", "\u0001"], m_Channel.Messages.Select(m => m.Text));
        Assert.Equal(
            ["heartbeat not sent: not connected", $"connecting to ws://127.0.0.1:{m_Server.Port}", "connected", "sent 8 bytes", "received 8 bytes",
             "heartbeat sent", "received 1 bytes"],
            screen.Events);
        Assert.EndsWith("received 1 bytes", LabelText("Events"));

        Click("Back");
        Assert.Null(menu.Current);
        var connection = Assert.Single(m_Channel.Connections);
        // The server learns of the close on its own time, so this waits for the end instead of
        // checking it once.
        Assert.True(m_Channel.WaitFor(_ => connection.IsEnded, Patience), "the screen left its socket open");
    }

    [Fact]
    public void Without_a_WebSocket_address_the_screen_says_so()
    {
        new SceneObject("Settings").AddComponent<Velmar.CustomsHelper>()!.SetWsUrl(null);
        var menu = ShowcaseMenu.Create(ShowcaseScreens.All);
        e.Frames(1);
        Click("Open Channel");
        Click("Connect");
        var screen = Assert.IsType<ChannelScreen>(menu.Current);
        // Comparing the whole list also proves that no "connecting to" event was logged; the null
        // address shows as empty quotes.
        Assert.Equal(["no WebSocket address in the configuration ('')"], screen.Events);
        Assert.Empty(m_Channel.Handshakes);
    }
}
