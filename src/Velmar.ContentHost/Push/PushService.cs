using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Velmar.ContentHost.Push;

/// <summary>The bounds of a <see cref="PushService"/>.</summary>
public sealed record PushServiceLimits
{
    /// <summary>A token without an open connection for this long is forgotten.</summary>
    public TimeSpan IdleExpiry { get; init; } = TimeSpan.FromHours(24);

    /// <summary>Beyond this many tokens the one longest without a connection is forgotten (a connected one never).</summary>
    public int MaxTokens { get; init; } = 100_000;

    /// <summary>Undelivered messages kept per token; a further one pushes out the oldest.</summary>
    public int MaxQueuedMessages { get; init; } = 100;
}

/// <summary>
/// The push service's state: the token of each registered install and per token the messages posted and not yet
/// delivered, in order. Registering needs no key, as a device registers; senders authenticate with the sender key (a
/// setting), and without one nobody can post. A token is derived from the install id with a key of the service's
/// (itself derived from the sender key, or random without one), so the same install gets the same token from every
/// service with the same sender key, across restarts too, and nothing is stored per install. What is kept is bounded
/// by <see cref="PushServiceLimits"/>, on the service's <see cref="TimeProvider"/>: tokens unconnected for a day
/// expire, the oldest unconnected go beyond the token limit, each queue drops its oldest beyond its limit; a token with
/// an open connection is kept. A forgotten token comes back when its install registers again. Thread-safe.
/// </summary>
public sealed class PushService
{
    private readonly object m_Lock = new();
    private readonly Dictionary<string, TokenState> m_Tokens = new(StringComparer.Ordinal);
    private readonly byte[]? m_SenderKey;
    private readonly byte[] m_TokenKey;
    private readonly TimeProvider m_Time;
    private readonly PushServiceLimits m_Limits;
    private readonly long m_IdleTicks;
    // tokens without an open connection, least recently seen first
    private TokenState? m_Oldest, m_Newest;
    private long m_Sent, m_Dropped;

    /// <param name="senderKey">The key a sender must present; null or empty: posting is refused to everyone.</param>
    /// <param name="limits">Default: a day's expiry, 100,000 tokens, 100 queued messages per token.</param>
    /// <param name="time">The clock of the expiry (default: the system's).</param>
    public PushService(string? senderKey, PushServiceLimits? limits = null, TimeProvider? time = null)
    {
        m_SenderKey = string.IsNullOrEmpty(senderKey) ? null : Encoding.UTF8.GetBytes(senderKey);
        m_TokenKey = m_SenderKey is null ? RandomNumberGenerator.GetBytes(32) : HMACSHA256.HashData(m_SenderKey, "velmar-push-token-key"u8);
        m_Limits = limits ?? new PushServiceLimits();
        ArgumentOutOfRangeException.ThrowIfLessThan(m_Limits.MaxTokens, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(m_Limits.MaxQueuedMessages, 1);
        m_Time = time ?? TimeProvider.System;
        m_IdleTicks = (long)(m_Limits.IdleExpiry.TotalSeconds * m_Time.TimestampFrequency);
    }

    /// <summary>A new random sender key (URL-safe text), for a development host.</summary>
    public static string NewSenderKey() => Base64Url(RandomNumberGenerator.GetBytes(24));

    /// <summary>Reads the sender key kept in <paramref name="path"/>, making one there first when there is none.</summary>
    public static string SenderKeyFile(string path)
    {
        if (File.Exists(path))
        {
            string kept = File.ReadAllText(path).Trim();
            if (kept.Length > 0) return kept;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string key = NewSenderKey();
        string tmp = path + ".tmp";
        File.WriteAllText(tmp, key);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
        return key;
    }

    /// <summary>Messages accepted for delivery.</summary>
    public long SentCount => Interlocked.Read(ref m_Sent);

    /// <summary>Undelivered messages pushed out of a full queue.</summary>
    public long DroppedCount => Interlocked.Read(ref m_Dropped);

    /// <summary>Tokens the service knows now.</summary>
    public int TokenCount { get { lock (m_Lock) { Expire(m_Time.GetTimestamp()); return m_Tokens.Count; } } }

    /// <summary>The install's token, known from now on (again, when it had been forgotten).</summary>
    public string Register(string installId)
    {
        ArgumentException.ThrowIfNullOrEmpty(installId);
        string token = Base64Url(HMACSHA256.HashData(m_TokenKey, Encoding.UTF8.GetBytes(installId)));
        lock (m_Lock)
        {
            long now = m_Time.GetTimestamp();
            Expire(now);
            if (m_Tokens.TryGetValue(token, out var known))
            {
                if (known.Connections == 0)
                {
                    Unlink(known);
                    Append(known, now);
                }
                return token;
            }
            var added = new TokenState(token);
            m_Tokens.Add(token, added);
            Append(added, now);
            // the oldest unconnected goes, never the one just registered
            while (m_Tokens.Count > m_Limits.MaxTokens && m_Oldest is { } oldest && oldest != added) Forget(oldest);
        }
        return token;
    }

    public bool IsToken(string? token)
    {
        if (token is null) return false;
        lock (m_Lock) return Find(token) is not null;
    }

    /// <summary>True when <paramref name="presented"/> is the sender key (compared in constant time).</summary>
    public bool IsSender(string? presented)
    {
        if (m_SenderKey is null || presented is null) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(presented), m_SenderKey);
    }

    /// <summary>Queues a message for the token; returns its id, or null for an unknown token.</summary>
    public string? Post(string token, string from, JsonObject? notification, JsonObject? data)
    {
        string id = "0:" + m_Time.GetUtcNow().ToUnixTimeMilliseconds() + "%" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var message = new JsonObject
        {
            ["messageId"] = id,
            ["messageType"] = notification is null ? "data" : "notification",
            ["from"] = from,
            ["data"] = data ?? new JsonObject(),
        };
        if (notification is not null) message["notification"] = notification;
        TaskCompletionSource? posted;
        lock (m_Lock)
        {
            if (Find(token) is not { } state) return null;
            var queue = state.Pending ??= new Queue<JsonObject>();
            if (queue.Count >= m_Limits.MaxQueuedMessages)
            {
                queue.Dequeue();
                Interlocked.Increment(ref m_Dropped);
            }
            queue.Enqueue(message);
            Interlocked.Increment(ref m_Sent);
            posted = state.Posted;
            state.Posted = null;
        }
        posted?.TrySetResult();
        return id;
    }

    /// <summary>
    /// Opens a connection of the token's device: until it is disposed the token is kept, and it reads the token's
    /// messages. Null for an unknown token.
    /// </summary>
    internal PushConnection? Connect(string token)
    {
        lock (m_Lock)
        {
            if (Find(token) is not { } state) return null;
            if (state.Connections++ == 0) Unlink(state);
            return new PushConnection(this, state);
        }
    }

    /// <summary>The oldest undelivered message, waiting for one when there is none.</summary>
    internal async Task<JsonObject> NextAsync(TokenState state, CancellationToken cancel)
    {
        while (true)
        {
            Task posted;
            lock (m_Lock)
            {
                if (state.Pending is { Count: > 0 } queue) return queue.Peek();
                posted = (state.Posted ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
            }
            await posted.WaitAsync(cancel).ConfigureAwait(false);
        }
    }

    /// <summary>The message went out: it leaves the queue, unless a full queue pushed it out meanwhile.</summary>
    internal void Delivered(TokenState state, JsonObject message)
    {
        lock (m_Lock)
        {
            if (state.Pending is not { } queue || queue.Count == 0 || !ReferenceEquals(queue.Peek(), message)) return;
            queue.Dequeue();
            if (queue.Count == 0) state.Pending = null;
        }
    }

    internal void Disconnected(TokenState state)
    {
        lock (m_Lock)
        {
            if (--state.Connections == 0) Append(state, m_Time.GetTimestamp());
        }
    }

    /// <summary>The token's state, or null when unknown or expired. Under the lock.</summary>
    private TokenState? Find(string token)
    {
        Expire(m_Time.GetTimestamp());
        return m_Tokens.GetValueOrDefault(token);
    }

    /// <summary>Forgets the unconnected tokens not seen within the expiry. Under the lock.</summary>
    private void Expire(long now)
    {
        while (m_Oldest is { } oldest && now - oldest.LastSeen >= m_IdleTicks) Forget(oldest);
    }

    private void Forget(TokenState state)
    {
        Unlink(state);
        m_Tokens.Remove(state.Token);
    }

    private void Append(TokenState state, long now)
    {
        state.LastSeen = now;
        state.Older = m_Newest;
        state.Newer = null;
        if (m_Newest is not null) m_Newest.Newer = state;
        else m_Oldest = state;
        m_Newest = state;
        state.Idle = true;
    }

    private void Unlink(TokenState state)
    {
        if (!state.Idle) return;
        if (state.Older is not null) state.Older.Newer = state.Newer;
        else m_Oldest = state.Newer;
        if (state.Newer is not null) state.Newer.Older = state.Older;
        else m_Newest = state.Older;
        state.Older = state.Newer = null;
        state.Idle = false;
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>One token: its open connections, its undelivered messages, and its place among the unconnected ones.</summary>
    internal sealed class TokenState(string token)
    {
        public readonly string Token = token;
        public int Connections;
        public long LastSeen;
        public bool Idle;
        public TokenState? Older, Newer;
        public Queue<JsonObject>? Pending;
        public TaskCompletionSource? Posted;
    }
}

/// <summary>An open connection of a device to the push service; disposing it ends it.</summary>
internal sealed class PushConnection(PushService service, PushService.TokenState state) : IDisposable
{
    private int m_Disposed;

    public Task<JsonObject> NextAsync(CancellationToken cancel) => service.NextAsync(state, cancel);

    public void Delivered(JsonObject message) => service.Delivered(state, message);

    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_Disposed, 1) == 0) service.Disconnected(state);
    }
}
