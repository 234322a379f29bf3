namespace Velmar;

/// <summary>
/// A string-keyed event bus. Handlers are registered under an event code and a function code; a dispatch calls every
/// handler of its event code with one payload. During a dispatch of an event, additions to it take effect from the next
/// dispatch and removals from it at the end of the outermost running dispatch of that event.
/// </summary>
public interface IVmEvent
{
    /// <summary>Calls every handler of <paramref name="key"/> with <paramref name="data"/>; a failing handler is logged and the others still run.</summary>
    void Dispatch(string key, object? data = null);

    /// <summary>Adds the handler under a generated function code ("0", "1", ... counted across all events) and returns the code.</summary>
    string Add(string eventCode, Action<object?>? cb);

    /// <summary>Adds the handler under <paramref name="funcCode"/>, replacing one already there (in its place of the call order).</summary>
    void Add(string eventCode, string funcCode, Action<object?>? cb);

    /// <summary>As <see cref="Add(string, string, Action{object?})"/> with the text form of <paramref name="funcCode"/>.</summary>
    void Add(string eventCode, object funcCode, Action<object?>? cb);

    /// <summary>Removes the whole event.</summary>
    void Remove(string eventCode);

    /// <summary>Removes one handler; during a dispatch of the event an empty function code removes the whole event at its end.</summary>
    void Remove(string eventCode, string funcCode);

    /// <summary>As <see cref="Remove(string, string)"/> with the text form of <paramref name="funcCode"/>.</summary>
    void Remove(string eventCode, object funcCode);

    /// <summary>Removes every event at once, also during a dispatch.</summary>
    void RemoveAll();
}
