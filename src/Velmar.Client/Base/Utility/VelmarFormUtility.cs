namespace Velmar.Base;

/// <summary>An entry of the game's form table.</summary>
public interface IVelmarFormData
{
    string AssetPath { get; set; }
    bool AllowMultiInstance { get; set; }
    string GroupName { get; set; }
    bool PauseCoveredUIForm { get; set; }
}

/// <summary>The game's form table, which the game code plugs into <see cref="VelmarFormUtility"/>.</summary>
public interface IVelmarFormHandler
{
    IVelmarFormData GetData(int formId);
}

/// <summary>A static access point to the game's form table.</summary>
public static class VelmarFormUtility
{
    private static IVelmarFormHandler? m_Handler;

    /// <summary>Stores the handler, replacing any earlier one (null too).</summary>
    public static void Init(IVelmarFormHandler? handler) => m_Handler = handler;

    /// <summary>The table entry of a form; raises "VelmarFormUtility未初始化" while no handler is stored.</summary>
    public static IVelmarFormData GetData(int formId) =>
        (m_Handler ?? throw new InvalidOperationException("VelmarFormUtility未初始化")).GetData(formId);
}
