using System.Collections;
using Velmar.Engine;
using Velmar.Engine.Scenes;

namespace Velmar.Framework;

/// <summary>
/// Creates the procedures that the scene lists and runs the procedure state machine (<c>GameEntry.Procedure</c>).
/// In its first-frame hook it creates one instance of each listed type and initialises the machine; at the end of that
/// frame it enters the entrance procedure, so every creation and first-frame hook of the scene has run before the
/// entrance's <c>OnEnter</c>, and its first <c>OnUpdate</c> comes with the next frame's framework update.
/// </summary>
public sealed class ProcedureComponent : FrameworkComponent
{
    private string[] m_AvailableProcedureTypeNames = [];
    private string m_EntranceProcedureTypeName = "";

    private ProcedureManager? m_Manager;
    private ProcedureBase? m_EntranceProcedure;

    public IReadOnlyList<string> AvailableProcedureTypeNames => m_AvailableProcedureTypeNames ?? [];

    public string EntranceProcedureTypeName => m_EntranceProcedureTypeName ?? "";

    /// <summary>The state machine, null before the first frame.</summary>
    public ProcedureOwner? ProcedureOwner => m_Manager?.ProcedureOwner;

    public ProcedureBase? CurrentProcedure => m_Manager?.CurrentProcedure;

    public float CurrentProcedureTime => m_Manager?.CurrentProcedureTime ?? 0f;

    public bool HasProcedure<TProcedure>() where TProcedure : ProcedureBase => m_Manager?.HasProcedure<TProcedure>() ?? false;

    public bool HasProcedure(Type procedureType) => m_Manager?.HasProcedure(procedureType) ?? false;

    public TProcedure? GetProcedure<TProcedure>() where TProcedure : ProcedureBase => m_Manager?.GetProcedure<TProcedure>();

    public ProcedureBase? GetProcedure(Type procedureType) => m_Manager?.GetProcedure(procedureType);

    private void WhenFirstFrame()
    {
        var names = m_AvailableProcedureTypeNames ?? [];
        string entranceName = m_EntranceProcedureTypeName ?? "";
        EngineLog.Info(string.Format("[StartupProcedure] ProcedureComponent.Start Entrance={0}, Count={1}", entranceName, names.Length));

        var procedures = new List<ProcedureBase>(names.Length);
        var seen = new HashSet<Type>();
        foreach (string name in names)
        {
            var procedure = Create(name);
            if (procedure is null) continue;
            if (!seen.Add(procedure.GetType()))
            {
                FrameworkLog.Error("Procedure type '{0}' is listed more than once.", name);
                continue;
            }
            procedures.Add(procedure);
        }

        var entranceType = TypeResolver.Find(entranceName);
        m_EntranceProcedure = procedures.FirstOrDefault(p => p.GetType() == entranceType);
        if (m_EntranceProcedure is null)
        {
            FrameworkLog.Error("Entrance procedure '{0}' is not in the procedure list.", entranceName);
            return;
        }

        m_Manager = FrameworkModules.GetOrCreate<ProcedureManager>();
        m_Manager.Initialize(procedures);
        StartRoutine(StartEntrance());
    }

    private IEnumerator StartEntrance()
    {
        yield return WaitEndOfFrame.Instance;
        var entrance = m_EntranceProcedure!;
        EngineLog.Info("[StartupProcedure] Start entrance procedure: " + entrance.GetType().FullName);
        m_Manager!.StartProcedure(entrance.GetType());
    }

    private static ProcedureBase? Create(string name) => NamedTypes.Create<ProcedureBase>(name, "procedure");
}
