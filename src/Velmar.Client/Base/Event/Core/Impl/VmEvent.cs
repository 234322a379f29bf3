using System.Globalization;

namespace Velmar;

/// <summary>
/// The event bus. Main thread only; handlers may call the bus again while it dispatches.
/// A dispatch takes the event's table out, calls each handler of it in order and puts each back afterwards, so
/// additions made during the dispatch wait for the next one and removals wait for its end. A dispatch that nothing
/// disturbs ends with the table it started with, so it runs from a cached array of the table and moves nothing; the
/// first change to its event during the dispatch (an add, a nested dispatch, <see cref="RemoveAll"/>) turns it into
/// the full take-out-and-put-back walk from the handler it had reached, with the same result.
/// </summary>
public class VmEvent : IVmEvent
{
    private readonly Dictionary<string, HandlerTable> m_Events = new(StringComparer.Ordinal);

    /// <summary>Event codes being dispatched, one entry per running dispatch.</summary>
    private readonly List<string> dirtyKeys = new();

    /// <summary>Removals requested while their event code was being dispatched, in the order requested.</summary>
    private readonly List<DirtyKeyData> removeDatas = new();

    private long eventIndex;

    public void Dispatch(string key, object? data = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!m_Events.TryGetValue(key, out var table)) return;

        bool nested = dirtyKeys.Contains(key);
        dirtyKeys.Add(key);
        try
        {
            if (nested) DispatchByTakingOut(key, table, data);
            else DispatchInPlace(key, table, data);
        }
        finally
        {
            dirtyKeys.Remove(key);
            ClearDirtyData(key);
        }
    }

    /// <summary>
    /// The undisturbed case: the table stays where it is and the handlers run from its cached array. While handler
    /// i runs, the table the walk would hold so far is entries 0..i-1 (<see cref="HandlerTable.PutBack"/>); a change
    /// to the event materialises that and the walk goes on putting entries back one by one.
    /// </summary>
    private void DispatchInPlace(string key, HandlerTable table, object? data)
    {
        var entries = table.Entries;
        table.PutBack = 0;
        try
        {
            for (int i = 0; i < entries.Length; i++)
            {
                if (table.PutBack >= 0) table.PutBack = i;
                Call(key, entries[i].Handler, data);
                if (table.PutBack < 0) Add(key, entries[i].FuncCode, entries[i].Handler);
            }
        }
        finally
        {
            table.PutBack = -1;
        }
    }

    /// <summary>
    /// A dispatch of an event inside its own dispatch: the walk as written, over the table as it stands, which a
    /// new empty table replaces while the handlers run and are put back into it.
    /// </summary>
    private void DispatchByTakingOut(string key, HandlerTable table, object? data)
    {
        Materialise(table);
        var entries = table.Entries;
        var fresh = new HandlerTable();
        m_Events[key] = fresh;
        for (int i = 0; i < entries.Length; i++)
        {
            Call(key, entries[i].Handler, data);
            Add(key, entries[i].FuncCode, entries[i].Handler);
        }
    }

    private static void Call(string key, Action<object?>? handler, object? data)
    {
        if (handler is null) return;
        try { handler(data); }
        catch (Exception e) { VelmarLog.Error("event dispatch fail. eventCode :{0} \r\n {1}", key, e); }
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
            table = new HandlerTable();
            m_Events.Add(eventCode, table);
        }
        Materialise(table);
        table.Set(funcCode, cb);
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

    public void RemoveAll()
    {
        // a dispatch running in place now puts its handlers back into whatever table its event gets next
        foreach (var table in m_Events.Values) table.PutBack = -1;
        m_Events.Clear();
    }

    /// <summary>
    /// Applies the queued removals of <paramref name="key"/> once no dispatch of it is running any more: an inner
    /// dispatch of the same event leaves them to the outermost one, so each applies exactly once.
    /// </summary>
    private void ClearDirtyData(string key)
    {
        if (removeDatas.Count == 0 || dirtyKeys.Contains(key)) return;
        List<DirtyKeyData>? due = null;
        for (int i = removeDatas.Count - 1; i >= 0; i--)
        {
            if (!string.Equals(removeDatas[i].EventKey, key, StringComparison.Ordinal)) continue;
            (due ??= new()).Add(removeDatas[i]);
            removeDatas.RemoveAt(i);
        }
        if (due is null) return;
        for (int i = due.Count - 1; i >= 0; i--)
        {
            var d = due[i];
            if (string.IsNullOrEmpty(d.FuncKey)) Remove(d.EventKey);
            else Remove(d.EventKey, d.FuncKey);
        }
    }

    /// <summary>Turns an in-place dispatch of this table into the put-back walk: the table keeps the entries put back so far.</summary>
    private static void Materialise(HandlerTable table)
    {
        if (table.PutBack < 0) return;
        table.Truncate(table.PutBack);
        table.PutBack = -1;
    }

    private static string TextOf(object funcCode)
    {
        ArgumentNullException.ThrowIfNull(funcCode);
        return funcCode.ToString() ?? throw new ArgumentException("The function code has no text form.", nameof(funcCode));
    }

    /// <summary>One event's handlers by function code, in the order the codes entered, with a cached array of them.</summary>
    private sealed class HandlerTable
    {
        private readonly OrderedDictionary<string, Action<object?>?> m_Handlers = new(StringComparer.Ordinal);
        private (string FuncCode, Action<object?>? Handler)[]? m_Entries;

        /// <summary>While a dispatch runs in place: the index of the handler it has reached; otherwise -1.</summary>
        public int PutBack = -1;

        /// <summary>The handlers in order; rebuilt only after a change.</summary>
        public (string FuncCode, Action<object?>? Handler)[] Entries
        {
            get
            {
                if (m_Entries is not null) return m_Entries;
                var entries = new (string, Action<object?>?)[m_Handlers.Count];
                for (int i = 0; i < entries.Length; i++)
                {
                    var (code, handler) = m_Handlers.GetAt(i);
                    entries[i] = (code, handler);
                }
                return m_Entries = entries;
            }
        }

        public void Set(string funcCode, Action<object?>? handler)
        {
            m_Handlers[funcCode] = handler;
            m_Entries = null;
        }

        public void Remove(string funcCode)
        {
            if (m_Handlers.Remove(funcCode)) m_Entries = null;
        }

        /// <summary>Keeps the first <paramref name="count"/> entries of <see cref="Entries"/>.</summary>
        public void Truncate(int count)
        {
            var entries = Entries;
            m_Handlers.Clear();
            for (int i = 0; i < count; i++) m_Handlers.Add(entries[i].FuncCode, entries[i].Handler);
            m_Entries = null;
        }
    }
}
