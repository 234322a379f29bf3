using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmar.Engine;
using Velmar.Services.Android;

namespace Velmar.Services.Push;

/// <summary>How the desktop push client answers one scripted token request.</summary>
public enum TokenAnswer { Token, Empty, Fail, Hang }

/// <summary>
/// The desktop push client, speaking to the push service of the content host: a token request registers the
/// install (its id kept in "push-install-id" of its folder) and returns the token; from then on a connection on its
/// own thread receives the token's messages and raises <see cref="MessageReceived"/> there, reconnecting after a
/// drop. <see cref="TokenReceived"/> is raised (on that thread too) when the token differs from the last one seen
/// (kept in "push-token"), and whenever the service no longer knew the token and the client registered again.
/// Without a service address every token request answers "". Scriptable for tests: token answers
/// (<see cref="ScriptTokenAnswers"/>), messages and tokens raised from another thread.
/// The notification part of a message is the system's to show while the app is not in the foreground (no input
/// focus): a banner with the message's own title and body, posted on <see cref="NotificationChannelId"/> (the
/// channel the app's manifest names for push notifications), as the system posts any notification.
/// </summary>
public sealed class DesktopPushClient : IPushMessagingClient, IDisposable
{
    /// <summary>The channel the system posts push notifications on.</summary>
    public const string NotificationChannelId = "fcm_default_channel";

    private readonly Uri? m_Service;
    private readonly string m_Folder;
    private readonly HttpClient m_Http;
    private readonly CancellationTokenSource m_Stop = new();
    private readonly ConcurrentQueue<(TokenAnswer Answer, string Token)> m_Script = new();
    private readonly object m_Lock = new();
    private readonly object m_KeptLock = new();
    private readonly TimeProvider m_Time;
    private Task? m_Receiving;
    private string? m_ConnectedToken;
    private int m_Requests;

    /// <param name="service">The push service's base address ("http://127.0.0.1:PORT/"); null: no service.</param>
    /// <param name="folder">Where the install id and the last token are kept.</param>
    /// <param name="time">The time source of the reconnect back-off (default: the system's).</param>
    public DesktopPushClient(Uri? service, string folder, TimeProvider? time = null)
    {
        m_Service = service;
        m_Folder = Path.GetFullPath(folder);
        m_Time = time ?? TimeProvider.System;
        m_Http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
    }

    public event EventHandler<PushTokenEventArgs>? TokenReceived;
    public event EventHandler<PushMessageEventArgs>? MessageReceived;

    /// <summary>Token requests made so far.</summary>
    public int TokenRequests => Volatile.Read(ref m_Requests);

    /// <summary>True while the message connection is open.</summary>
    public bool Connected { get => m_Connected; private set => m_Connected = value; }
    private volatile bool m_Connected;

    /// <summary>Messages received from the service.</summary>
    public int Received => Volatile.Read(ref m_Received);
    private int m_Received;

    /// <summary>The next token requests answer these, in order, before the service is asked again.</summary>
    public void ScriptTokenAnswers(params TokenAnswer[] answers)
    {
        foreach (var a in answers) m_Script.Enqueue((a, a == TokenAnswer.Token ? "scripted-token-" + Guid.NewGuid().ToString("N") : ""));
    }

    /// <summary>The next token request answers this token.</summary>
    public void ScriptToken(string token) => m_Script.Enqueue((TokenAnswer.Token, token));

    public Task<string> GetTokenAsync()
    {
        Interlocked.Increment(ref m_Requests);
        if (m_Script.TryDequeue(out var scripted))
            return scripted.Answer switch
            {
                TokenAnswer.Token => Task.FromResult(scripted.Token),
                TokenAnswer.Empty => Task.FromResult(""),
                TokenAnswer.Fail => Task.FromException<string>(new HttpRequestException("The push service refused the token request.")),
                _ => new TaskCompletionSource<string>().Task,
            };
        if (m_Service is null) return Task.FromResult("");
        return Task.Run(RegisterAsync);
    }

    private async Task<string> RegisterAsync()
    {
        string token = await RequestTokenAsync().ConfigureAwait(false);
        if (token.Length == 0) return "";
        StartReceiving(token);
        return token;
    }

    /// <summary>Registers the install with the service; its token, or "" when the answer holds none.</summary>
    private async Task<string> RequestTokenAsync()
    {
        using var response = await m_Http.PostAsJsonAsync(new Uri(m_Service!, "push/register"), new { installId = InstallId() }, m_Stop.Token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadFromJsonAsync<JsonObject>(m_Stop.Token).ConfigureAwait(false);
        return (string?)body?["token"] ?? "";
    }

    /// <summary>Raises <see cref="MessageReceived"/> with the message on a thread of the client's own.</summary>
    public void Deliver(PushMessage message) => OnOwnThread(() => Receive(message));

    /// <summary>Raises <see cref="TokenReceived"/> with the token on a thread of the client's own.</summary>
    public void RaiseToken(string token) => OnOwnThread(() => TokenReceived?.Invoke(this, new PushTokenEventArgs(token)));

    private static void OnOwnThread(Action raise)
    {
        var t = new Thread(() => raise()) { IsBackground = true, Name = "push-client" };
        t.Start();
        t.Join();
    }

    private void StartReceiving(string token)
    {
        lock (m_Lock)
        {
            if (m_ConnectedToken == token && m_Receiving is { IsCompleted: false }) return;
            m_ConnectedToken = token;
            m_Receiving = Task.Factory.StartNew(() => ReceiveLoop(token), m_Stop.Token, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        }
        RaiseIfNew(token);
    }

    /// <summary>Raises <see cref="TokenReceived"/> when <paramref name="token"/> is not the last one seen, and keeps it.</summary>
    private void RaiseIfNew(string token)
    {
        lock (m_KeptLock)
        {
            if (ReadKept("push-token") == token) return;
            WriteKept("push-token", token);
        }
        TokenReceived?.Invoke(this, new PushTokenEventArgs(token));
    }

    /// <summary>
    /// Keeps a connection for the token's messages, reconnecting after a drop. A connection the service refuses as
    /// for an unknown token (it forgot the token, or it is another service now) registers the install again and goes
    /// on with the token it gets.
    /// </summary>
    private async Task ReceiveLoop(string token)
    {
        var backoff = TimeSpan.FromSeconds(1);
        var wsBase = new UriBuilder(m_Service!) { Scheme = m_Service!.Scheme == "https" ? "wss" : "ws" }.Uri;
        bool registered = false; // the attempt came right after a registration: a second refusal waits its back-off
        while (!m_Stop.IsCancellationRequested && m_ConnectedToken == token)
        {
            var address = new Uri(wsBase, "push/connect?token=" + Uri.EscapeDataString(token));
            bool unknown = false;
            try
            {
                using var ws = new ClientWebSocket();
                ws.Options.CollectHttpResponseDetails = true;
                try { await ws.ConnectAsync(address, m_Stop.Token).ConfigureAwait(false); }
                catch (WebSocketException) when (ws.HttpStatusCode == HttpStatusCode.NotFound)
                {
                    unknown = true;
                    throw;
                }
                Connected = true;
                backoff = TimeSpan.FromSeconds(1);
                var buffer = new byte[16 * 1024];
                using var text = new MemoryStream();
                while (ws.State == WebSocketState.Open)
                {
                    var r = await ws.ReceiveAsync(buffer, m_Stop.Token).ConfigureAwait(false);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    text.Write(buffer, 0, r.Count);
                    if (!r.EndOfMessage) continue;
                    var message = Parse(Encoding.UTF8.GetString(text.GetBuffer(), 0, (int)text.Length));
                    text.SetLength(0);
                    if (message is null) continue;
                    Interlocked.Increment(ref m_Received);
                    Receive(message);
                }
            }
            catch (OperationCanceledException) { break; }
            catch (Exception e) when (e is WebSocketException or HttpRequestException or IOException) { }
            finally { Connected = false; }
            if (unknown && !registered && await RegisterAgainAsync(token).ConfigureAwait(false) is { } renewed)
            {
                token = renewed;
                registered = true;
                continue;
            }
            registered = false;
            try { await Task.Delay(backoff, m_Time, m_Stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
            backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, TimeSpan.FromSeconds(30).Ticks));
        }
    }

    private void Receive(PushMessage message)
    {
        ShowInBackground(message);
        MessageReceived?.Invoke(this, new PushMessageEventArgs(message));
    }

    // decided on the main loop, where the focus is kept (the app's own handling of the message is posted there next)
    private void ShowInBackground(PushMessage message)
    {
        if (message.Notification is not { } n || EngineRuntime.Current is not { IsDisposed: false } rt) return;
        rt.MainLoop.Post(() =>
        {
            if (!rt.IsDisposed && !rt.App.IsFocused) DesktopAndroidSystem.Current.PostNotification(NotificationChannelId, n.Title ?? "", n.Body ?? "");
        });
    }

    /// <summary>
    /// Registers again and raises <see cref="TokenReceived"/> with the token it gives, now the loop's own; null when
    /// the registration failed or gave none.
    /// </summary>
    private async Task<string?> RegisterAgainAsync(string old)
    {
        string token;
        try { token = await RequestTokenAsync().ConfigureAwait(false); }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or JsonException) { return null; }
        if (token.Length == 0) return null;
        lock (m_Lock)
        {
            if (m_ConnectedToken != old) return null;
            m_ConnectedToken = token;
        }
        // raised also for the same token: a sender told meanwhile that the token is unknown may have dropped it
        lock (m_KeptLock) WriteKept("push-token", token);
        TokenReceived?.Invoke(this, new PushTokenEventArgs(token));
        return token;
    }

    /// <summary>A message of the service's JSON form; null when it is not one.</summary>
    public static PushMessage? Parse(string json)
    {
        JsonObject? o;
        try { o = JsonNode.Parse(json) as JsonObject; }
        catch (JsonException) { return null; }
        if (o is null) return null;
        var data = new Dictionary<string, string>();
        if (o["data"] is JsonObject d)
            foreach (var (k, v) in d)
                if (v is JsonValue jv && jv.TryGetValue(out string? s)) data[k] = s;
        PushNotification? notification = o["notification"] is JsonObject n
            ? new PushNotification { Title = (string?)n["title"], Body = (string?)n["body"] }
            : null;
        return new PushMessage
        {
            MessageId = (string?)o["messageId"],
            MessageType = (string?)o["messageType"],
            From = (string?)o["from"],
            Notification = notification,
            Data = data,
        };
    }

    private string InstallId()
    {
        string id = ReadKept("push-install-id");
        if (id.Length > 0) return id;
        id = Guid.NewGuid().ToString("N");
        WriteKept("push-install-id", id);
        return id;
    }

    private string ReadKept(string name)
    {
        string path = Path.Combine(m_Folder, name);
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : ""; }
        catch (IOException) { return ""; }
    }

    private void WriteKept(string name, string value)
    {
        Directory.CreateDirectory(m_Folder);
        string path = Path.Combine(m_Folder, name), tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(tmp, value);
        File.Move(tmp, path, overwrite: true);
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Http.Dispose();
    }
}
