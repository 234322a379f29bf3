/*
 * Connects the Channel screen to a second content server that echoes what it receives, and checks
 * both ends of the exchange. The endpoint's server must be started first, because its port goes
 * into the document that the app reads at launch. The screen's event list shows the echoes, and
 * after the run the server's own record shows what arrived and that the socket was closed.
 */
using Velmar.ContentHost;
using Velmar.ContentHost.GameChannel;
using Velmar.Engine;
using Velmar.Testing;
using Xunit.Abstractions;

namespace Velmar.App.Tests.Showcase;

/// <summary>The showcase's "Channel" screen in the whole app, against a game-channel endpoint the document names.</summary>
[Collection(WindowCollection.Name)]
public sealed class ChannelShowcaseTests(ITestOutputHelper output)
{
    /// <summary>
    /// Compares whole lines, so "disconnected" would not pass for "connected".
    /// </summary>
    private static bool Shows(string eventLine) => ShowcaseNames.Text("Events").Split('\n').Contains(eventLine);

    [WindowFact]
    public void The_channel_screen_connects_sends_a_packet_and_a_heartbeat_and_lists_the_echoes()
    {
        using var host = new ContentServer();
        var channel = host.MapGameChannel();
        host.Start();
        using var w = new LaunchWorld();
        // Replaces the document that the LaunchWorld constructor served, whose wsurl points to
        // port 1.
        w.ServeDocument(w.Document(wsurl: $"ws://127.0.0.1:{host.Port}"));

        new ShowcaseScript(output)
            .Open("Channel")
            .Click("Connect").Then("connected", _ => Shows("connected"))
            .Click("Send packet").Then("the packet's echo", _ => Shows("received 8 bytes"))
            .Click("Heartbeat").Then("the heartbeat's echo", _ => Shows("received 1 bytes"))
            .Then("the events seen", f =>
            {
                Assert.StartsWith($"Connected to ws://127.0.0.1:{host.Port}", ShowcaseNames.Text("Status"));
                var shot = f.Shot("channel");
                Assert.True(ShowcaseFrame.TextPixels(shot, SceneObject.Find("Events")!) > 500, "the event lines are not drawn");
                return true;
            })
            .Back()
            .Run(w);

        // These texts explain the echo sizes above: "packet 1" is 8 bytes, and the heartbeat is
        // the single byte 1.
        Assert.Equal(["packet 1", "\u0001"], channel.Messages.Select(m => m.Text));
        var connection = Assert.Single(channel.Connections);
        // The server may notice the close a little after the run has ended, hence the wait.
        Assert.True(channel.WaitFor(_ => connection.IsEnded, TimeSpan.FromSeconds(20)), "the screen left its socket open");
    }
}
