using System.Net;

namespace Velmar.ContentHost.GameService;

/// <summary>The game-service endpoints of the content host.</summary>
public enum GameServiceEndpoint { InitDevice, UserReport, Ip }

/// <summary>One request a game-service endpoint received.</summary>
public sealed record GameServiceRequest(
    GameServiceEndpoint Endpoint,
    string Method,
    string Path,
    byte[] Body,
    IReadOnlyDictionary<string, string> Headers,
    string RemoteAddress,
    long Sequence)
{
    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);
}

/// <summary>
/// Keeps what the game-service endpoints received, in arrival order, and holds their fault switches: a status code
/// and a delay per endpoint, and a gate that holds requests until released. Thread-safe.
/// </summary>
public sealed class GameServiceRecorder
{
    private readonly object m_Lock = new();
    private readonly List<GameServiceRequest> m_Requests = new();
    private readonly Dictionary<GameServiceEndpoint, int> m_Status = new();
    private readonly Dictionary<GameServiceEndpoint, TimeSpan> m_Delay = new();
    private readonly Dictionary<GameServiceEndpoint, SemaphoreSlim> m_Gates = new();
    private long m_Sequence;
    private int m_Answered;

    /// <summary>Largest request body kept; a longer body is refused with 413.</summary>
    public int MaxBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>Raised on the server's thread after a request was recorded.</summary>
    public event Action<GameServiceRequest>? Received;

    /// <summary>Every recorded request, in arrival order.</summary>
    public IReadOnlyList<GameServiceRequest> Requests { get { lock (m_Lock) return m_Requests.ToArray(); } }

    public IReadOnlyList<GameServiceRequest> Of(GameServiceEndpoint endpoint)
    {
        lock (m_Lock) return m_Requests.Where(r => r.Endpoint == endpoint).ToArray();
    }

    public IReadOnlyList<GameServiceRequest> DeviceReports => Of(GameServiceEndpoint.InitDevice);
    public IReadOnlyList<GameServiceRequest> UserReports => Of(GameServiceEndpoint.UserReport);
    public IReadOnlyList<GameServiceRequest> IpLookups => Of(GameServiceEndpoint.Ip);

    public int Count(GameServiceEndpoint endpoint)
    {
        lock (m_Lock) return m_Requests.Count(r => r.Endpoint == endpoint);
    }

    /// <summary>Requests answered so far (all endpoints).</summary>
    public int AnsweredCount => Volatile.Read(ref m_Answered);

    /// <summary>Answers the endpoint with this status code (null: its normal answer).</summary>
    public void SetStatus(GameServiceEndpoint endpoint, int? statusCode)
    {
        lock (m_Lock)
        {
            if (statusCode is { } c) m_Status[endpoint] = c; else m_Status.Remove(endpoint);
        }
    }

    /// <summary>Waits this long before answering the endpoint (null: no delay).</summary>
    public void SetDelay(GameServiceEndpoint endpoint, TimeSpan? delay)
    {
        lock (m_Lock)
        {
            if (delay is { } d && d > TimeSpan.Zero) m_Delay[endpoint] = d; else m_Delay.Remove(endpoint);
        }
    }

    /// <summary>From now on, requests to the endpoint are recorded and then held unanswered until <see cref="Release"/>.</summary>
    public void Hold(GameServiceEndpoint endpoint)
    {
        lock (m_Lock)
            if (!m_Gates.ContainsKey(endpoint)) m_Gates[endpoint] = new SemaphoreSlim(0);
    }

    /// <summary>Lets <paramref name="count"/> held requests of the endpoint be answered (in arrival order, roughly).</summary>
    public void Release(GameServiceEndpoint endpoint, int count = 1)
    {
        SemaphoreSlim? gate;
        lock (m_Lock) m_Gates.TryGetValue(endpoint, out gate);
        if (gate is not null && count > 0) gate.Release(count);
    }

    /// <summary>Stops holding the endpoint and answers every held request.</summary>
    public void ReleaseAll(GameServiceEndpoint endpoint)
    {
        SemaphoreSlim? gate;
        lock (m_Lock)
        {
            m_Gates.TryGetValue(endpoint, out gate);
            m_Gates.Remove(endpoint);
        }
        gate?.Release(1 << 20);
    }

    /// <summary>Forgets the recorded requests and clears every switch.</summary>
    public void Reset()
    {
        SemaphoreSlim[] gates;
        lock (m_Lock)
        {
            m_Requests.Clear();
            m_Status.Clear();
            m_Delay.Clear();
            gates = m_Gates.Values.ToArray();
            m_Gates.Clear();
        }
        foreach (var g in gates) g.Release(1 << 20);
    }

    internal GameServiceRequest Record(GameServiceEndpoint endpoint, string method, string path, byte[] body,
        IReadOnlyDictionary<string, string> headers, IPAddress? remote)
    {
        GameServiceRequest r;
        lock (m_Lock)
        {
            r = new GameServiceRequest(endpoint, method, path, body, headers, AddressText(remote), ++m_Sequence);
            m_Requests.Add(r);
        }
        Received?.Invoke(r);
        return r;
    }

    internal (int? Status, TimeSpan Delay, SemaphoreSlim? Gate) SwitchesOf(GameServiceEndpoint endpoint)
    {
        lock (m_Lock)
        {
            int? status = m_Status.TryGetValue(endpoint, out int s) ? s : null;
            var delay = m_Delay.TryGetValue(endpoint, out var d) ? d : TimeSpan.Zero;
            m_Gates.TryGetValue(endpoint, out var gate);
            return (status, delay, gate);
        }
    }

    internal void MarkAnswered() => Interlocked.Increment(ref m_Answered);

    internal static string AddressText(IPAddress? ip)
    {
        if (ip is null) return "";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        return ip.ToString();
    }
}
