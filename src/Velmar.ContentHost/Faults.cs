using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Velmar.ContentHost;

/// <summary>What a fault does to a matching request.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<FaultKind>))]
public enum FaultKind
{
    /// <summary>Answer with <see cref="FaultRule.StatusCode"/> and no body.</summary>
    Status,
    /// <summary>Wait <see cref="FaultRule.Delay"/> before answering normally.</summary>
    Delay,
    /// <summary>Send <see cref="FaultRule.AfterBytes"/> bytes of the body, then reset the connection.</summary>
    Reset,
    /// <summary>Announce and send only the first <see cref="FaultRule.AfterBytes"/> bytes (a short but "complete" answer).</summary>
    Truncate,
    /// <summary>The right length, wrong bytes.</summary>
    WrongBody,
    /// <summary>Answer a Range request with the whole file (200).</summary>
    IgnoreRange,
    /// <summary>Answer a Range request with a 206 that starts <see cref="FaultRule.AfterBytes"/> bytes later than asked.</summary>
    WrongRangeOffset,
    /// <summary>Send <see cref="FaultRule.AfterBytes"/> bytes, then nothing for <see cref="FaultRule.Delay"/>, then reset.</summary>
    Stall,
    /// <summary>Send the body <see cref="FaultRule.ChunkBytes"/> at a time, <see cref="FaultRule.Delay"/> apart.</summary>
    Trickle,
    /// <summary>Answer 200 with <see cref="FaultRule.Body"/> instead of what the path holds.</summary>
    ReplaceBody,
    /// <summary>Answer normally (a rule that lets the next <see cref="FaultRule.Times"/> requests through, before later rules).</summary>
    Pass,
    /// <summary>Answer <see cref="FaultRule.StatusCode"/> (a 3xx) with the header Location: <see cref="FaultRule.Location"/>.</summary>
    Redirect,
}

/// <summary>
/// A fault for requests whose path matches <see cref="Path"/> ("*" matches any run of characters, so "/cdn/*.vpk"
/// or "*"). It applies to the next <see cref="Times"/> matching requests (-1: all of them).
/// </summary>
public sealed record FaultRule
{
    public required string Path { get; init; }
    public required FaultKind Kind { get; init; }
    public int Times { get; init; } = -1;
    public int StatusCode { get; init; } = 500;
    public TimeSpan Delay { get; init; } = TimeSpan.FromSeconds(10);
    public long AfterBytes { get; init; }
    public int ChunkBytes { get; init; } = 256;
    public byte[]? Body { get; init; }
    public string? ContentType { get; init; }
    public string? Location { get; init; }
    /// <summary>Whatever the kind, the answer carries no validator (no ETag, no Last-Modified), as some hosts send.</summary>
    public bool StripValidators { get; init; }
    /// <summary>
    /// The clock the fault's waits (delay, stall, trickle) run on: the system's; a test in the same process gives one
    /// it moves (not part of the control endpoint's JSON).
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public static FaultRule Status(string path, int code, int times = -1) => new() { Path = path, Kind = FaultKind.Status, StatusCode = code, Times = times };
    public static FaultRule Slow(string path, TimeSpan delay, int times = -1) => new() { Path = path, Kind = FaultKind.Delay, Delay = delay, Times = times };
    public static FaultRule ResetAfter(string path, long bytes, int times = -1) => new() { Path = path, Kind = FaultKind.Reset, AfterBytes = bytes, Times = times };
    public static FaultRule TruncateAt(string path, long bytes, int times = -1) => new() { Path = path, Kind = FaultKind.Truncate, AfterBytes = bytes, Times = times };
    public static FaultRule Corrupt(string path, int times = -1) => new() { Path = path, Kind = FaultKind.WrongBody, Times = times };
    public static FaultRule NoRange(string path, int times = -1) => new() { Path = path, Kind = FaultKind.IgnoreRange, Times = times };
    public static FaultRule RangeOffBy(string path, long bytes, int times = -1) => new() { Path = path, Kind = FaultKind.WrongRangeOffset, AfterBytes = bytes, Times = times };
    public static FaultRule StallAfter(string path, long bytes, TimeSpan stall, int times = -1) => new() { Path = path, Kind = FaultKind.Stall, AfterBytes = bytes, Delay = stall, Times = times };
    public static FaultRule TrickleBy(string path, int chunk, TimeSpan interval, int times = -1, TimeProvider? clock = null) =>
        new() { Path = path, Kind = FaultKind.Trickle, ChunkBytes = chunk, Delay = interval, Times = times, Clock = clock ?? TimeProvider.System };
    public static FaultRule PassThrough(string path, int times) => new() { Path = path, Kind = FaultKind.Pass, Times = times };
    public static FaultRule RedirectTo(string path, string location, int code = 302, int times = -1) =>
        new() { Path = path, Kind = FaultKind.Redirect, Location = location, StatusCode = code, Times = times };
    public static FaultRule Serve(string path, string text, string contentType = "application/json", int times = -1) =>
        new() { Path = path, Kind = FaultKind.ReplaceBody, Body = System.Text.Encoding.UTF8.GetBytes(text), ContentType = contentType, Times = times };
}

/// <summary>The fault rules of a server; the first rule that matches and has uses left applies. Thread-safe.</summary>
public sealed class FaultSet
{
    private readonly List<(FaultRule Rule, Regex Match, int Left)> m_Rules = new();

    public void Add(FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        var rx = new Regex("^" + Regex.Escape(rule.Path).Replace("\\*", ".*") + "$", RegexOptions.CultureInvariant);
        lock (m_Rules) m_Rules.Add((rule, rx, rule.Times));
    }

    public void Clear() { lock (m_Rules) m_Rules.Clear(); }

    public IReadOnlyList<FaultRule> Rules { get { lock (m_Rules) return m_Rules.Select(r => r.Rule).ToArray(); } }

    /// <summary>The rule for a request to the path, its use counted; null when none applies.</summary>
    public FaultRule? Take(string path)
    {
        lock (m_Rules)
        {
            for (int i = 0; i < m_Rules.Count; i++)
            {
                var (rule, rx, left) = m_Rules[i];
                if (left == 0 || !rx.IsMatch(path)) continue;
                if (left > 0) m_Rules[i] = (rule, rx, left - 1);
                return rule;
            }
            return null;
        }
    }
}

/// <summary>One request the server received: when it arrived, and its status (0 until the answer starts).</summary>
public sealed record RequestRecord(DateTimeOffset Time, string Method, string Path, string Query, string? Range, int Status, FaultKind? Fault, bool Aborted);

/// <summary>
/// Every request in arrival order, recorded as it arrives and completed when its answer starts and when it ends: a
/// client that got any answer, or gave up waiting for one, finds its request here already. Thread-safe.
/// </summary>
public sealed class RequestLog
{
    /// <summary>A request's place in the log, completed while it is answered.</summary>
    internal sealed class Entry(RequestRecord record)
    {
        public RequestRecord Record = record;
    }

    private readonly List<Entry> m_Items = new();

    internal Entry Begin(RequestRecord r)
    {
        var e = new Entry(r);
        lock (m_Items)
        {
            m_Items.Add(e);
            Monitor.PulseAll(m_Items);
        }
        return e;
    }

    internal void Update(Entry e, Func<RequestRecord, RequestRecord> change)
    {
        lock (m_Items)
        {
            e.Record = change(e.Record);
            Monitor.PulseAll(m_Items);
        }
    }

    /// <summary>Waits until the condition holds over the log, checked at once and at each change; false after <paramref name="timeout"/>.</summary>
    public bool WaitFor(Func<IReadOnlyList<RequestRecord>, bool> condition, TimeSpan timeout)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (m_Items)
        {
            while (!condition(m_Items.Select(e => e.Record).ToArray()))
            {
                var left = timeout - System.Diagnostics.Stopwatch.GetElapsedTime(start);
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(m_Items, left);
            }
            return true;
        }
    }

    public IReadOnlyList<RequestRecord> Items { get { lock (m_Items) return m_Items.Select(e => e.Record).ToArray(); } }

    public void Clear() { lock (m_Items) m_Items.Clear(); }

    /// <summary>Requests whose path equals the path (or ends with it, when it does not begin with "/").</summary>
    public int Count(string path, string method = "GET") =>
        Items.Count(r => r.Method == method && (path.StartsWith('/') ? r.Path == path : r.Path.EndsWith("/" + path, StringComparison.Ordinal)));
}
