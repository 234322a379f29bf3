using System.Reflection;

/// <summary>What must survive a restart of the game inside the process.</summary>
public static class GameGlobal
{
    /// <summary>Set by the game code before it runs the launcher again.</summary>
    public static bool IsRestartGame { get; set; }

    /// <summary>The loaded hot-update module "Game.Hotfix".</summary>
    public static Assembly? HotFixAssembly { get; set; }
}
