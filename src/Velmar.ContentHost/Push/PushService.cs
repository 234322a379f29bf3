using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Velmar.ContentHost.Push;

/// <summary>
/// The push service's state: the token of each registered install (the same token for the same install while the
/// service runs), and per token the messages posted and not yet delivered, in order. Senders authenticate with the
/// sender key (a setting); without a key set nobody can post. Thread-safe.
/// </summary>
public sealed class PushService
{
    private readonly ConcurrentDictionary<string, string> m_TokenOfInstall = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Channel<JsonObject>> m_Queues = new(StringComparer.Ordinal);
    private readonly byte[]? m_SenderKey;
    private long m_Sent;

    /// <param name="senderKey">The key a sender must present; null or empty: posting is refused to everyone.</param>
    public PushService(string? senderKey) =>
        m_SenderKey = string.IsNullOrEmpty(senderKey) ? null : Encoding.UTF8.GetBytes(senderKey);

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

    /// <summary>The install's token: the one it has, or a new one.</summary>
    public string Register(string installId)
    {
        ArgumentException.ThrowIfNullOrEmpty(installId);
        string token = m_TokenOfInstall.GetOrAdd(installId, _ => Base64Url(RandomNumberGenerator.GetBytes(32)));
        m_Queues.GetOrAdd(token, _ => Channel.CreateUnbounded<JsonObject>());
        return token;
    }

    public bool IsToken(string? token) => token is not null && m_Queues.ContainsKey(token);

    /// <summary>True when <paramref name="presented"/> is the sender key (compared in constant time).</summary>
    public bool IsSender(string? presented)
    {
        if (m_SenderKey is null || presented is null) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(presented), m_SenderKey);
    }

    /// <summary>Queues a message for the token; returns its id, or null for an unknown token.</summary>
    public string? Post(string token, string from, JsonObject? notification, JsonObject? data)
    {
        if (!m_Queues.TryGetValue(token, out var queue)) return null;
        string id = "0:" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + "%" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var message = new JsonObject
        {
            ["messageId"] = id,
            ["messageType"] = notification is null ? "data" : "notification",
            ["from"] = from,
            ["data"] = data ?? new JsonObject(),
        };
        if (notification is not null) message["notification"] = notification;
        queue.Writer.TryWrite(message);
        Interlocked.Increment(ref m_Sent);
        return id;
    }

    /// <summary>The queue a connected client reads its messages from.</summary>
    internal ChannelReader<JsonObject>? Messages(string token) => m_Queues.TryGetValue(token, out var q) ? q.Reader : null;

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
