namespace Velmar.Framework;

/// <summary>
/// The procedure state machine: one instance per procedure type, one current state, named data.
/// <para>
/// A state change takes effect at once, inside the call: the current state's <c>OnLeave(false)</c>, then the new
/// state's <c>OnEnter</c>. Asked for inside an <c>OnEnter</c>, it nests: the inner change runs to its end, the outer
/// <c>OnEnter</c> then continues while the machine is already in the newest state. Changing state from inside an
/// <c>OnLeave</c> is refused. <see cref="Update"/> calls <c>OnUpdate</c> of the current state only, once; a state
/// entered during that call gets its first <c>OnUpdate</c> from the next update.
/// </para>
/// Main thread only.
/// </summary>
public sealed class ProcedureOwner
{
    private readonly Dictionary<Type, ProcedureBase> m_States = new();
    private readonly List<ProcedureBase> m_Order = new();
    private readonly Dictionary<string, object?> m_Data = new(StringComparer.Ordinal);
    private ProcedureBase? m_Current;
    private float m_CurrentTime;
    private bool m_Leaving;
    private bool m_Started;
    private bool m_Destroyed;

    /// <summary>Builds the machine from one instance per type and runs <c>OnInit</c> of each, in the given order.</summary>
    /// <exception cref="FrameworkException">No procedures, a null entry, or two procedures of one type.</exception>
    public ProcedureOwner(IEnumerable<ProcedureBase> procedures)
    {
        ArgumentNullException.ThrowIfNull(procedures);
        foreach (var p in procedures)
        {
            if (p is null) throw new FrameworkException("A procedure of the procedure list is null.");
            if (!m_States.TryAdd(p.GetType(), p))
                throw new FrameworkException($"Procedure '{p.GetType().FullName}' is listed more than once.");
            m_Order.Add(p);
        }
        if (m_Order.Count == 0) throw new FrameworkException("The procedure state machine needs at least one procedure.");
        foreach (var p in m_Order) p.OnInit(this);
    }

    /// <summary>The current procedure, null before the start and after the shutdown.</summary>
    public ProcedureBase? CurrentState => m_Current;

    /// <summary>Scaled seconds of the framework updates since the current procedure was entered.</summary>
    public float CurrentStateTime => m_CurrentTime;

    public int StateCount => m_Order.Count;

    /// <summary>Started and not shut down.</summary>
    public bool IsRunning => m_Started && !m_Destroyed;

    public bool IsDestroyed => m_Destroyed;

    public IReadOnlyList<ProcedureBase> GetAllStates() => m_Order;

    public bool HasState<TState>() where TState : ProcedureBase => m_States.ContainsKey(typeof(TState));

    public bool HasState(Type stateType) => stateType is not null && m_States.ContainsKey(stateType);

    public TState? GetState<TState>() where TState : ProcedureBase => (TState?)GetState(typeof(TState));

    public ProcedureBase? GetState(Type stateType) =>
        stateType is not null && m_States.TryGetValue(stateType, out var s) ? s : null;

    /// <summary>Enters the first procedure.</summary>
    /// <exception cref="FrameworkException">Already started, shut down, or the type is not listed.</exception>
    public void Start<TState>() where TState : ProcedureBase => Start(typeof(TState));

    public void Start(Type stateType)
    {
        if (m_Destroyed) throw new FrameworkException("The procedure state machine is shut down.");
        if (m_Started) throw new FrameworkException("The procedure state machine is already running.");
        var next = Require(stateType);
        m_Started = true;
        Enter(next);
    }

    public void ChangeState<TState>() where TState : ProcedureBase => ChangeState(typeof(TState));

    /// <summary>Leaves the current procedure and enters the procedure of type <paramref name="stateType"/>, at once.</summary>
    /// <exception cref="FrameworkException">The type is not listed (also logged), the machine is not running, or a
    /// procedure is being left.</exception>
    public void ChangeState(Type stateType)
    {
        var next = Require(stateType);
        if (m_Destroyed) throw new FrameworkException("The procedure state machine is shut down.");
        if (!m_Started) throw new FrameworkException("The procedure state machine has not been started.");
        if (m_Leaving) throw new FrameworkException($"Cannot change to procedure '{stateType.FullName}' while a procedure is being left.");
        var current = m_Current!;
        m_Leaving = true;
        try { current.OnLeave(this, false); }
        finally { m_Leaving = false; }
        Enter(next);
    }

    /// <summary>One framework update: the current procedure's time advances and its <c>OnUpdate</c> runs.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (m_Current is null || m_Destroyed) return;
        m_CurrentTime += elapseSeconds;
        m_Current.OnUpdate(this, elapseSeconds, realElapseSeconds);
    }

    /// <summary>
    /// Leaves the current procedure with <c>isShutdown</c> true, then runs <c>OnDestroy</c> of every procedure and
    /// drops the named data. A hook that fails is logged and the others still run. Later calls do nothing.
    /// </summary>
    public void Shutdown()
    {
        if (m_Destroyed) return;
        m_Destroyed = true;
        var current = m_Current;
        if (current is not null)
        {
            m_Leaving = true;
            try { current.OnLeave(this, true); }
            catch (Exception e) { FrameworkLog.Error(e); }
            finally { m_Leaving = false; }
        }
        m_Current = null;
        m_CurrentTime = 0;
        foreach (var p in m_Order)
        {
            try { p.OnDestroy(this); }
            catch (Exception e) { FrameworkLog.Error(e); }
        }
        m_Data.Clear();
    }

    private void Enter(ProcedureBase next)
    {
        m_Current = next;
        m_CurrentTime = 0;
        next.OnEnter(this);
    }

    private ProcedureBase Require(Type stateType)
    {
        ArgumentNullException.ThrowIfNull(stateType);
        if (m_States.TryGetValue(stateType, out var s)) return s;
        FrameworkLog.Error("Procedure '{0}' is not in the procedure list.", stateType.FullName);
        throw new FrameworkException($"Procedure '{stateType.FullName}' is not in the procedure list.");
    }

    // Named data

    public bool HasData(string name) => m_Data.ContainsKey(CheckName(name));

    /// <summary>Stores <paramref name="value"/> under <paramref name="name"/>, replacing what was there.</summary>
    public void SetData<T>(string name, T value) => m_Data[CheckName(name)] = value;

    /// <summary>The value under <paramref name="name"/>.</summary>
    /// <exception cref="FrameworkException">Nothing is stored under that name, or the value is not a <typeparamref name="T"/>.</exception>
    public T GetData<T>(string name)
    {
        if (!m_Data.TryGetValue(CheckName(name), out var v))
            throw new FrameworkException($"The procedure data has no value named '{name}'.");
        if (v is T t) return t;
        if (v is null && default(T) is null) return default!;
        throw new FrameworkException($"The procedure data '{name}' holds {(v is null ? "null" : v.GetType().FullName)}, not {typeof(T).FullName}.");
    }

    /// <summary>The value under <paramref name="name"/> when one of type <typeparamref name="T"/> is stored there.</summary>
    public bool TryGetData<T>(string name, out T value)
    {
        if (m_Data.TryGetValue(CheckName(name), out var v) && (v is T || (v is null && default(T) is null)))
        {
            value = (T)v!;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>The untyped value under <paramref name="name"/>, or null.</summary>
    public object? GetData(string name) => m_Data.TryGetValue(CheckName(name), out var v) ? v : null;

    public bool RemoveData(string name) => m_Data.Remove(CheckName(name));

    private static string CheckName(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A data name must not be empty.", nameof(name));
        return name;
    }
}
