using Velmar.Testing;
using Velmar.Base;
using Velmar.Engine;
using Velmar.Framework;

namespace Velmar.Client.Tests.Base.Procedure;

[Collection(RuntimeCollection.Name)]
public class ProcedureHotfixCodeInitTests
{
    private const string Tag = "[velmar-game]";
    private static string Location(string name) => LauncherFixture.Folder + name + ".dll.bytes";

    /// <summary>Enters code loading and runs frames until the chain has ended: at the entry, or at its first error.</summary>
    private static LauncherFixture Run(LauncherFixture f)
    {
        int before = HostSignals.EntryReturnedCount;
        f.Start<ProcedureHotfixCodeInit>(new ProcedureHotfixCodeInit());
        f.UpdateUntil(() => HostSignals.EntryReturnedCount > before || f.Engine.Errors.Any(), "the entry or an error");
        f.Update(3);
        return f;
    }

    /// <summary>
    /// The caller must read the count before starting the procedure; the check is for exactly one
    /// more entry call, so a double call fails as well. The view and its label are looked up
    /// because they show that the entry's own code ran, not merely that the module was loaded.
    /// </summary>
    private static void AssertEntryRan(LauncherFixture f, int before)
    {
        Assert.Equal(before + 1, HostSignals.EntryReturnedCount);
        Assert.Contains(HostSignals.EntryReturnedLine, f.Lines);
        var hotfix = f.Loader.FindLoadedModule("Game.Hotfix");
        Assert.NotNull(hotfix);
        Assert.Same(hotfix, GameGlobal.HotFixAssembly);
        Assert.NotNull(SceneObject.Find("HotfixEntryView"));
        Assert.Contains(SceneObject.FindAll<Velmar.Engine.UI.UiLabel>(), l => l.Text == "Package version r1.0001");
    }

    [Theory]
    [InlineData(PlayMode.HostPlayMode)]
    [InlineData(PlayMode.WebPlayMode)]
    [InlineData(PlayMode.OfflinePlayMode)]
    public void First_start_loads_the_three_modules_in_order_from_the_package_and_calls_the_entry(PlayMode mode)
    {
        using var f = new LauncherFixture(mode).ServeSampleModules();
        int before = HostSignals.EntryReturnedCount;
        Run(f);

        // Comparing sequences checks the order as well as the names, here for the requests and
        // below for the loaded modules and their log lines.
        Assert.Equal(LauncherFixture.ModuleNames.Select(Location), f.Requests);
        Assert.Equal(LauncherFixture.ModuleNames, f.Loader.HotUpdateModules.Select(m => m.GetName().Name));
        Assert.Equal(LauncherFixture.ModuleNames.Select(n => $"{Tag}Load hotfix dll OK. Name={n}"),
            f.Lines.Where(l => l.Contains("Load hotfix dll OK", StringComparison.Ordinal)));
        Assert.Contains($"{Tag}Total Game.Hotfix assemblies loaded: 1", f.Lines);
        AssertEntryRan(f, before);
        Assert.Empty(f.Engine.Errors);
    }

    [Fact]
    public void A_module_already_loaded_is_not_requested_again()
    {
        using var f = new LauncherFixture(PlayMode.HostPlayMode).ServeSampleModules();
        // Loads the middle module beforehand, so the expected requests are the first and the
        // third: a loaded module is skipped without ending the chain.
        f.Loader.Load(SampleModules.Bytes("Game.Data"));
        int before = HostSignals.EntryReturnedCount;
        Run(f);

        Assert.Equal([Location("Velmar.Protobuf"), Location("Game.Hotfix")], f.Requests);
        Assert.Contains($"{Tag}Hotfix dll already loaded. Name=Game.Data", f.Lines);
        AssertEntryRan(f, before);
    }

    /// <summary>
    /// Three ways for the second module to fail: no bytes, bytes that are plain text, and the first
    /// 64 bytes of a real module. A failure in the middle shows that the first module is still
    /// requested and the third is not.
    /// </summary>
    public static TheoryData<string, byte[]?> BrokenSecondModule => new()
    {
        { "missing", null },
        { "not a module", "not a module"u8.ToArray() },
        { "truncated", SampleModules.Bytes("Game.Data")[..64] },
    };

    [Theory]
    [MemberData(nameof(BrokenSecondModule))]
    public void A_missing_or_unloadable_module_stops_the_chain_before_the_entry(string what, byte[]? bytes)
    {
        // The later Serve takes the place of the sample bytes already served under the same name.
        using var f = new LauncherFixture(PlayMode.HostPlayMode).ServeSampleModules().Serve("Game.Data", bytes);
        int before = HostSignals.EntryReturnedCount;
        Run(f);

        // Bytes that arrive but cannot be loaded end in the same error line as an asset that is
        // missing.
        Assert.Contains($"{Tag}LoadAsset Fail.Path={Location("Game.Data")}", f.Engine.Errors);
        Assert.Equal([Location("Velmar.Protobuf"), Location("Game.Data")], f.Requests);
        Assert.Equal(before, HostSignals.EntryReturnedCount);
        Assert.Null(GameGlobal.HotFixAssembly);
        Assert.Null(f.Loader.FindLoadedModule("Game.Data"));
        // The label is there to name the case in the test output; this assert gives the parameter
        // a use.
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void A_restart_calls_the_kept_entry_again_without_loading()
    {
        using var f = new LauncherFixture(PlayMode.HostPlayMode).ServeSampleModules();
        Run(f);
        // Drops the first run's three requests, so that the empty list below speaks for the second
        // run alone.
        f.ClearRequests();
        var kept = GameGlobal.HotFixAssembly;
        GameGlobal.IsRestartGame = true;
        int before = HostSignals.EntryReturnedCount;

        Run(f);

        Assert.Empty(f.Requests);
        Assert.Equal(before + 1, HostSignals.EntryReturnedCount);
        Assert.Same(kept, GameGlobal.HotFixAssembly);
    }

    [Fact]
    public void A_restart_flag_without_a_kept_module_loads_from_the_package()
    {
        using var f = new LauncherFixture(PlayMode.HostPlayMode).ServeSampleModules();
        // Sets the flag with no earlier run, so there is no kept module to call; the procedure
        // then has to load all three as on a first start.
        GameGlobal.IsRestartGame = true;
        int before = HostSignals.EntryReturnedCount;
        Run(f);

        Assert.Equal(LauncherFixture.ModuleNames.Select(Location), f.Requests);
        AssertEntryRan(f, before);
    }

    [Fact]
    public void Offline_with_the_entry_module_loaded_calls_it_at_once_whatever_the_restart_flag()
    {
        using var f = new LauncherFixture(PlayMode.OfflinePlayMode).ServeSampleModules();
        foreach (var n in LauncherFixture.ModuleNames) f.Loader.Load(SampleModules.Bytes(n));
        GameGlobal.IsRestartGame = true;
        int before = HostSignals.EntryReturnedCount;
        // Calls Start directly instead of Run, because Run would also advance frames and hide
        // whether the entry was called on entering the state.
        f.Start<ProcedureHotfixCodeInit>(new ProcedureHotfixCodeInit());

        // within the enter hook, no frame needed
        Assert.Equal(before + 1, HostSignals.EntryReturnedCount);
        Assert.Empty(f.Requests);
        Assert.Contains($"{Tag}System.AppDomain.CurrentDomain Load Game.Hotfix.", f.Lines);
    }

    /// <summary>
    /// Each source compiles to a loadable module that lacks one part of the entry: the type, the
    /// method name, or the static modifier. An instance Start gives the same message as a missing
    /// one, so the lookup accepts static methods only.
    /// </summary>
    public static TheoryData<string, string> BrokenEntries => new()
    {
        { "namespace Velmar { public static class OtherEntry { public static void Start() { } } }", "Type Velmar.GameHotfixEntry not found" },
        { "namespace Velmar { public static class GameHotfixEntry { public static void Begin() { } } }", "Method Velmar.GameHotfixEntry.Start not found" },
        { "namespace Velmar { public class GameHotfixEntry { public void Start() { } } }", "Method Velmar.GameHotfixEntry.Start not found" },
    };

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void An_entry_module_without_the_entry_is_an_error_and_nothing_is_invoked(string source, string expected)
    {
        var module = ModuleCompiler.Compile("Game.Hotfix", source);
        using var f = new LauncherFixture(PlayMode.HostPlayMode).ServeSampleModules().Serve("Game.Hotfix", module.Bytes);
        Run(f);

        Assert.Contains(f.Engine.Errors, l => l.Contains(expected, StringComparison.Ordinal));
        // The module is kept although its entry was not found, so a non-null HotFixAssembly does
        // not prove that the entry ran.
        Assert.NotNull(GameGlobal.HotFixAssembly);
        Assert.DoesNotContain(HostSignals.EntryReturnedLine, f.Lines);
    }

    [Fact]
    public void An_entry_that_throws_is_logged_with_the_inner_failure_and_thrown_on()
    {
        var module = ModuleCompiler.Compile("Game.Hotfix", """
            namespace Velmar
            {
                public static class GameHotfixEntry
                {
                    public static void Start() => throw new System.IO.InvalidDataException("table broken");
                }
            }
            """);
        using var f = new LauncherFixture(PlayMode.HostPlayMode).ServeSampleModules().Serve("Game.Hotfix", module.Bytes);
        Run(f);

        var line = Assert.Single(f.Engine.Errors, l => l.Contains("Start hotfix failed.", StringComparison.Ordinal));
        // A call through reflection wraps the entry's exception in a TargetInvocationException, so
        // the log line must lead with the inner one to show the real cause. The line break is
        // expected as \r\n on every platform.
        Assert.StartsWith($"{Tag}Start hotfix failed. InnerException=System.IO.InvalidDataException: table broken\r\n", line);
        Assert.Contains("GameHotfixEntry.Start", line);
        // thrown on to the caller (the asset load's completion), where the engine logs it as an exception
        Assert.Contains(f.Engine.Logs, l => l.Kind == LogKind.Exception && l.Message.StartsWith("System.Reflection.TargetInvocationException", StringComparison.Ordinal));
    }
}
