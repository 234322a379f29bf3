namespace Velmar.Framework;

/// <summary>The framework module that holds the procedure state machine and updates it each frame.</summary>
public sealed class ProcedureManager : IFrameworkModule
{
    private ProcedureOwner? m_Owner;

    /// <summary>Updated after the other modules.</summary>
    public int Priority => -10;

    /// <summary>The state machine, null until <see cref="Initialize"/>.</summary>
    public ProcedureOwner? ProcedureOwner => m_Owner;

    public ProcedureBase? CurrentProcedure => m_Owner?.CurrentState;

    public float CurrentProcedureTime => m_Owner?.CurrentStateTime ?? 0f;

    /// <summary>Builds the state machine (<c>OnInit</c> of each procedure).</summary>
    /// <exception cref="FrameworkException">Already initialised, or the list is not valid.</exception>
    public void Initialize(IEnumerable<ProcedureBase> procedures)
    {
        if (m_Owner is { IsDestroyed: false }) throw new FrameworkException("The procedure manager is already initialised.");
        m_Owner = new ProcedureOwner(procedures);
    }

    public void StartProcedure<TProcedure>() where TProcedure : ProcedureBase => StartProcedure(typeof(TProcedure));

    public void StartProcedure(Type procedureType) => Require().Start(procedureType);

    public bool HasProcedure<TProcedure>() where TProcedure : ProcedureBase => m_Owner?.HasState<TProcedure>() ?? false;

    public bool HasProcedure(Type procedureType) => m_Owner?.HasState(procedureType) ?? false;

    public TProcedure? GetProcedure<TProcedure>() where TProcedure : ProcedureBase => m_Owner?.GetState<TProcedure>();

    public ProcedureBase? GetProcedure(Type procedureType) => m_Owner?.GetState(procedureType);

    public void Update(float elapseSeconds, float realElapseSeconds) => m_Owner?.Update(elapseSeconds, realElapseSeconds);

    public void Shutdown() => m_Owner?.Shutdown();

    private ProcedureOwner Require() => m_Owner ?? throw new FrameworkException("The procedure manager is not initialised.");
}
