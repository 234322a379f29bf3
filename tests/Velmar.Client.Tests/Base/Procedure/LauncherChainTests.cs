using Velmar.Base;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Procedure;

[Collection(RuntimeCollection.Name)]
public class LauncherChainTests
{
    private const string Tag = "[velmar-game]";

    /// <summary>
    /// New instances on each call, so no procedure state passes between tests. The entrance is
    /// chosen by type in Start, which lets a test begin midway.
    /// </summary>
    private static ProcedureBase[] Chain() =>
    [
        new ProcedureHotfixLaunch(), new ProcedureHotfixInitGameBaseData(), new ProcedureHotfixCheckForceUpgrade(),
        new ProcedureHotfixSelectPlayMode(), new ProcedureHotfixYaCheckVersion(), new ProcedureHotfixInitResources(),
        new ProcedureHotfixCodeInit(),
    ];

    [Fact]
    public void Launch_writes_its_lines_on_enter_and_moves_on_at_the_first_update()
    {
        using var f = new LauncherFixture(PlayMode.OfflinePlayMode);
        f.Start<ProcedureHotfixLaunch>(Chain());
        Assert.IsType<ProcedureHotfixLaunch>(f.Owner!.CurrentState);
        Assert.Contains("[StartupProcedure] ProcedureHotfixLaunch.OnEnter", f.Lines);
        Assert.Contains($"{Tag}ProcedureHotfixLaunch. Enter.", f.Lines);
        Assert.Contains("[StartupVisual] UpdateResourceForm shown before network reachability check.", f.Lines);

        f.Update();
        Assert.IsType<ProcedureHotfixInitGameBaseData>(f.Owner.CurrentState);
        Assert.Contains("[StartupProcedure] ProcedureHotfixLaunch -> ProcedureHotfixInitGameBaseData", f.Lines);
        Assert.Contains($"{Tag}ProcedureHotfixLaunch. To Next Procedure.", f.Lines);
    }

    /// <summary>
    /// A null flag means the key is left out: the chain goes on as for false but logs an error. The
    /// cast 4 matches none of the modes in the other rows and leaves the machine in the selection
    /// procedure.
    /// </summary>
    public static TheoryData<object?, PlayMode, Type> ForceUpgradeAndMode => new()
    {
        { false, PlayMode.HostPlayMode, typeof(ProcedureHotfixYaCheckVersion) },
        { false, PlayMode.WebPlayMode, typeof(ProcedureHotfixYaCheckVersion) },
        { null, PlayMode.HostPlayMode, typeof(ProcedureHotfixYaCheckVersion) },
        { false, PlayMode.OfflinePlayMode, typeof(ProcedureHotfixInitResources) },
        { false, (PlayMode)4, typeof(ProcedureHotfixSelectPlayMode) },
        { true, PlayMode.HostPlayMode, typeof(ProcedureHotfixCheckForceUpgrade) },
    };

    [Theory]
    [MemberData(nameof(ForceUpgradeAndMode))]
    public void The_forced_upgrade_check_and_play_mode_choice_run_in_one_call(object? forceUpgrade, PlayMode mode, Type expected)
    {
        using var f = new LauncherFixture(mode);
        // The version alone doesn't stop the chain: with forceUpgrade false the same 9.9.9 passes
        // the check.
        var data = new Dictionary<string, object?> { ["version"] = "9.9.9" };
        if (forceUpgrade is bool b) data["forceUpgrade"] = b;
        // Must sit between the fixture, whose constructor resets this data, and Start, which
        // already reads it on entry.
        GameBaseData.Instance.InitData(data);

        // Start alone covers several transitions: in HostPlayMode the check enters the selection,
        // which enters the version check, before any update runs.
        f.Start<ProcedureHotfixCheckForceUpgrade>(Chain());

        Assert.IsType(expected, f.Owner!.CurrentState);
        bool missingLogged = f.Engine.Errors.Contains($"{Tag}GameBaseData. Get Data failure,key = forceUpgrade.");
        Assert.Equal(forceUpgrade is null, missingLogged);
        if (forceUpgrade is true)
            Assert.Contains($"{Tag}ProcedureHotfixCheckForceUpgrade: Current Version:{Velmar.Engine.AppInfo.Version}, Last Version: 9.9.9", f.Lines);
        if (expected != typeof(ProcedureHotfixCheckForceUpgrade))
            Assert.Contains($"[StartupProcedure] ProcedureHotfixSelectPlayMode PlayMode={mode}", f.Lines);
        if ((int)mode == 4)
            Assert.Contains($"{Tag}UnKnow resource mode detected Please check???", f.Engine.Errors);
        if (mode == PlayMode.OfflinePlayMode)
        {
            Assert.Contains("[StartupProcedure] OfflinePlayMode -> ProcedureHotfixInitResources", f.Lines);
            Assert.Contains($"{Tag}Package resource mode detected.", f.Lines);
        }
        if (expected == typeof(ProcedureHotfixYaCheckVersion))
            Assert.Contains("[StartupProcedure] Updatable mode -> ProcedureHotfixYaCheckVersion", f.Lines);

        // resting ends stay put
        f.Update(3);
        // Offline is the one row that moves: resource initialisation passes to code loading at an
        // update and rests there. The others are still where Start left them after three updates.
        Assert.IsType(expected == typeof(ProcedureHotfixInitResources) ? typeof(ProcedureHotfixCodeInit) : expected, f.Owner.CurrentState);
    }

    [Fact]
    public void Offline_resources_pass_to_code_loading_on_the_first_update_each_visit()
    {
        using var f = new LauncherFixture(PlayMode.OfflinePlayMode);
        f.Start<ProcedureHotfixInitResources>(Chain());
        // The completion line is written on entry, while the change of state waits for the update
        // below.
        Assert.Contains($"{Tag}Init resources complete.", f.Lines);
        f.Update();
        Assert.IsType<ProcedureHotfixCodeInit>(f.Owner!.CurrentState);
    }
}
