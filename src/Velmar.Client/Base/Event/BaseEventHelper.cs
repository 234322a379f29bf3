namespace Velmar;

/// <summary>
/// Subscribes plain and typed callbacks on the event bus, hands back subscription ids (the bus's generated function
/// codes), unsubscribes by id, raises events and drops all of its subscriptions at once. One shared instance over
/// <see cref="EventBus.Instance"/>; subscriptions made directly on the bus are not touched.
/// </summary>
internal class BaseEventHelper
{
    private static BaseEventHelper? s_Instance;

    private readonly IVmEvent m_Bus;

    /// <summary>Subscription id to event code, in the order subscribed.</summary>
    private readonly OrderedDictionary<string, string> subEvents = new(StringComparer.Ordinal);

    protected BaseEventHelper() : this(EventBus.Instance) { }

    /// <summary>A facade of its own over <paramref name="bus"/>.</summary>
    internal BaseEventHelper(IVmEvent bus) => m_Bus = bus ?? throw new ArgumentNullException(nameof(bus));

    public static BaseEventHelper Instance => s_Instance ??= new BaseEventHelper();

    public static string Subscribe(string eventCode, Action func) => Instance.SubscribeInner(eventCode, func);

    public static string Subscribe<T>(string eventCode, Action<T> func) => Instance.SubscribeInner(eventCode, func);

    public static void UnSubscribe(string eventId) => Instance.UnSubscribeInner(eventId);

    public static void Fire(string eventCode) => Instance.FireInner(eventCode);

    public static void Fire(string eventCode, object? data) => Instance.FireInner(eventCode, data);

    public static void ClearsAllEvents() => Instance.ClearsAllEventsInner();

    protected internal string SubscribeInner(string eventCode, Action func)
    {
        ArgumentNullException.ThrowIfNull(func);
        return Record(eventCode, m_Bus.Add(eventCode, _ => func()));
    }

    protected internal string SubscribeInner<T>(string eventCode, Action<T> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        return Record(eventCode, m_Bus.Add(eventCode, data => func(Convert<T>(data))));
    }

    protected internal void UnSubscribeInner(string eventId)
    {
        if (eventId is null || !subEvents.TryGetValue(eventId, out var eventCode)) return;
        m_Bus.Remove(eventCode, eventId);
        subEvents.Remove(eventId);
    }

    protected internal void FireInner(string eventCode) => m_Bus.Dispatch(eventCode);

    protected internal void FireInner(string eventCode, object? data) => m_Bus.Dispatch(eventCode, data);

    /// <summary>Removes the recorded subscriptions in the order made; a failing removal leaves the record as it is.</summary>
    internal void ClearsAllEventsInner()
    {
        for (int i = 0; i < subEvents.Count; i++)
        {
            var (id, eventCode) = subEvents.GetAt(i);
            m_Bus.Remove(eventCode, id);
        }
        subEvents.Clear();
    }

    private string Record(string eventCode, string id)
    {
        subEvents[id] = eventCode;
        return id;
    }

    /// <summary>A payload of type T (or derived) unchanged; no payload as null for a nullable T; anything else fails.</summary>
    private static T Convert<T>(object? data)
    {
        if (data is T t) return t;
        if (data is null && default(T) is null) return default!;
        throw new InvalidCastException(
            $"Cannot convert the event payload {(data is null ? "null" : data.GetType().FullName)} to {typeof(T).FullName}.");
    }
}
