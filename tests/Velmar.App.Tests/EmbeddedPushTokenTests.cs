/*
 * Runs the embedded host and a push client twice over the same folders, as two starts of one
 * install. The first round obtains a token; the second checks that the restarted host does not
 * deliver to it until the client has asked again, and that the client then gets the same token.
 * Send plays the game server and returns the bare status code, so a refusal can be asserted like a
 * success.
 */
using System.Net;
using System.Net.Http.Json;
using Velmar.ContentHost.Push;
using Velmar.Services.Push;
using Velmar.Testing;

namespace Velmar.App.Tests;

/// <summary>The embedded push service keeps an install's token across restarts of the app, as a real service keeps one per install.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class EmbeddedPushTokenTests : IDisposable
{
    private readonly string m_Dir = AppProcess.TempDir();

    public void Dispose() { try { Directory.Delete(m_Dir, true); } catch (IOException) { } }

    /// <summary>
    /// The host folder is the same on each call, so the second host finds what the first one left
    /// there.
    /// </summary>
    private EmbeddedContentHost StartHost() => EmbeddedContentHost.Start(Path.Combine(m_Dir, "embedded-host"), AppHost.SampleContentDir(AppContext.BaseDirectory),
        Path.Combine(AppContext.BaseDirectory, "samples", "Config"), scrambleKey: null);

    private static async Task<HttpStatusCode> Send(EmbeddedContentHost host, string senderKey, string token)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, host.Server.Url(PushEndpoints.SendPath)) { Content = JsonContent.Create(new { token }) };
        // Added without validation because "key=..." is not in the scheme form that the header
        // parser expects.
        request.Headers.TryAddWithoutValidation("Authorization", "key=" + senderKey);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    [Fact]
    public async Task The_same_install_gets_the_same_token_after_a_restart_and_a_kept_token_works_again()
    {
        string clientFolder = Path.Combine(m_Dir, "services");
        var raised = new List<string>();
        string first;
        // Both are disposed at the end of this block, client first, so nothing of the first run is
        // alive when the host restarts.
        using (var host = StartHost())
        using (var client = new DesktopPushClient(host.Server.BaseAddress, clientFolder))
        {
            client.TokenReceived += (_, e) => { lock (raised) raised.Add(e.Token); };
            first = await client.GetTokenAsync();
        }

        using var restarted = StartHost();
        string senderKey = File.ReadAllText(Path.Combine(m_Dir, "embedded-host", "dev-keys", EmbeddedContentHost.PushSenderKeyFileName)).Trim();
        Assert.Equal(HttpStatusCode.NotFound, await Send(restarted, senderKey, first)); // not known until the device registers
        using var again = new DesktopPushClient(restarted.Server.BaseAddress, clientFolder);
        again.TokenReceived += (_, e) => { lock (raised) raised.Add(e.Token); };
        Assert.Equal(first, await again.GetTokenAsync());
        Assert.Equal(HttpStatusCode.OK, await Send(restarted, senderKey, first)); // the token a game server kept
        // Both clients add to this list, so a single entry means the second one did not raise
        // TokenReceived for a token already known.
        Assert.Equal([first], raised);
    }
}
