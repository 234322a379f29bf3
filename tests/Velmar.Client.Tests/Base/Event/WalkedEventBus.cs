using System.Globalization;

namespace Velmar.Client.Tests.Base.Event;

/// <summary>
/// The bus's algorithm as written: every dispatch takes the event's table out and puts each handler back after
/// calling it. The differential test holds the bus to this.
/// </summary>
internal sealed class WalkedEventBus : IVmEvent
{
    private readonly Dictionary<string, OrderedDictionary<string, Action<object?>?>> m_Events = new(StringComparer.Ordinal);

    /// <summary>Event codes being dispatched, one entry per running dispatch.</summary>
    private readonly List<string> dirtyKeys = new();

    /// <summary>Removals requested while their event code was being dispatched, in the order requested.</summary>
    private readonly List<DirtyKeyData> removeDatas = new();

    private long eventIndex;

    /// <summary>Emptied tables kept for reuse by later dispatches.</summary>
    private readonly Stack<OrderedDictionary<string, Action<object?>?>> m_SpareTables = new();

    public void Dispatch(string key, object? data = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!m_Events.TryGetValue(key, out var old)) return;

        dirtyKeys.Add(key);
        m_Events[key] = NewTable();
        try
        {
            for (int i = 0; i < old.Count; i++)
            {
                var (funcCode, handler) = old.GetAt(i);
                if (handler is not null)
                {
                    try { handler(data); }
                    catch (Exception e) { VelmarLog.Error("event dispatch fail. eventCode :{0} \r\n {1}", key, e); }
                }
                Add(key, funcCode, handler);
            }
        }
        finally
        {
            dirtyKeys.Remove(key);
            old.Clear();
            m_SpareTables.Push(old);
            ClearDirtyData(key);
        }
    }

    public string Add(string eventCode, Action<object?>? cb)
    {
        string funcCode = (eventIndex++).ToString(CultureInfo.InvariantCulture);
        Add(eventCode, funcCode, cb);
        return funcCode;
    }

    public void Add(string eventCode, string funcCode, Action<object?>? cb)
    {
        ArgumentNullException.ThrowIfNull(eventCode);
        ArgumentNullException.ThrowIfNull(funcCode);
        if (!m_Events.TryGetValue(eventCode, out var table))
        {
            table = NewTable();
            m_Events.Add(eventCode, table);
        }
        table[funcCode] = cb;
    }

    public void Add(string eventCode, object funcCode, Action<object?>? cb) => Add(eventCode, TextOf(funcCode), cb);

    public void Remove(string eventCode)
    {
        ArgumentNullException.ThrowIfNull(eventCode);
        if (dirtyKeys.Contains(eventCode))
        {
            removeDatas.Add(new DirtyKeyData { EventKey = eventCode });
            return;
        }
        m_Events.Remove(eventCode);
    }

    public void Remove(string eventCode, string funcCode)
    {
        ArgumentNullException.ThrowIfNull(eventCode);
        ArgumentNullException.ThrowIfNull(funcCode);
        if (!m_Events.TryGetValue(eventCode, out var table)) return;
        if (dirtyKeys.Contains(eventCode))
        {
            removeDatas.Add(new DirtyKeyData { EventKey = eventCode, FuncKey = funcCode });
            return;
        }
        table.Remove(funcCode);
    }

    public void Remove(string eventCode, object funcCode) => Remove(eventCode, TextOf(funcCode));

    public void RemoveAll() => m_Events.Clear();

    /// <summary>
    /// Applies the queued removals of <paramref name="key"/> once no dispatch of it is running any more: an inner
    /// dispatch of the same event leaves them to the outermost one, so each applies exactly once.
    /// </summary>
    private void ClearDirtyData(string key)
    {
        if (removeDatas.Count == 0 || dirtyKeys.Contains(key)) return;
        List<DirtyKeyData>? due = null;
        for (int i = 0; i < removeDatas.Count; i++)
        {
            if (!string.Equals(removeDatas[i].EventKey, key, StringComparison.Ordinal)) continue;
            (due ??= new()).Add(removeDatas[i]);
        }
        if (due is null) return;
        removeDatas.RemoveAll(d => string.Equals(d.EventKey, key, StringComparison.Ordinal));
        foreach (var d in due)
        {
            if (string.IsNullOrEmpty(d.FuncKey)) Remove(d.EventKey);
            else Remove(d.EventKey, d.FuncKey);
        }
    }

    private OrderedDictionary<string, Action<object?>?> NewTable() =>
        m_SpareTables.Count > 0 ? m_SpareTables.Pop() : new(StringComparer.Ordinal);

    private static string TextOf(object funcCode)
    {
        ArgumentNullException.ThrowIfNull(funcCode);
        return funcCode.ToString() ?? throw new ArgumentException("The function code has no text form.", nameof(funcCode));
    }
}
