/*
 * Checks how CodeModuleLoader loads compiled assemblies from bytes into a load context of its own,
 * looks up types and methods in them and invokes those. Three small modules are compiled once, on
 * first use, and LoadAll puts their bytes into a fresh loader, so the tests share the bytes but
 * not the loaded assemblies or their static fields. The tests then run code inside the modules and
 * compare what comes back with the types of the test process. The last test covers the Current
 * loader, whose replacement is tied to the lifetime of a TestEngine.
 */
using System.Reflection;
using System.Runtime.Loader;
using Velmar.Engine.CodeModules;
using Velmar.Testing;

namespace Velmar.Engine.Tests.CodeModules;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// CodeModuleLoader.Current is shared by the whole process.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class CodeModuleLoaderTests
{
    // Three modules like the hot-update ones: a leaf, one that uses it, and one that uses both and the base library.
    private static readonly Lazy<(ModuleCompiler.Module Proto, ModuleCompiler.Module Data, ModuleCompiler.Module Entry)> s_Modules = new(() =>
    {
        // Tag is a property, not a constant, so its value is fetched by a call into this assembly
        // at run time. The chain 40, then 41 in Test.Data, then 42 in Test.Entry comes out right
        // only if both references resolve.
        var proto = ModuleCompiler.Compile("Test.Proto", """
            namespace TestProto { public static class Wire { public static int Tag => 40; } }
            """);
        var data = ModuleCompiler.Compile("Test.Data", """
            namespace TestData { public static class Table { public static int Next => TestProto.Wire.Tag + 1; } }
            """, proto);
        var entry = ModuleCompiler.Compile("Test.Entry", """
            namespace TestEntry
            {
                public class Entry
                {
                    public static int Started;
                    public static void Start() { Started = TestData.Table.Next + 1; }
                    public static System.Type ProtoType() => typeof(TestProto.Wire);
                    public static System.Type BaseType() => typeof(Velmar.Engine.SceneObject);
                    public static void Fail()
                    {
                        throw new System.InvalidOperationException("entry failed");
                    }
                    public static void WithArgument(int x) { }
                    public void Instance() { }
                    private static void Hidden() { }
                }
            }
            """, proto, data);
        return (proto, data, entry);
    });

    /// <summary>
    /// Loads dependencies before the modules that use them; the tests compare HotUpdateModules with
    /// this same order. Symbols are passed only on request, for the test that reads a source line
    /// from a stack trace.
    /// </summary>
    private static (CodeModuleLoader Loader, Assembly Proto, Assembly Data, Assembly Entry) LoadAll(bool withSymbols = false)
    {
        var (p, d, e) = s_Modules.Value;
        var loader = new CodeModuleLoader("Test-" + Guid.NewGuid().ToString("N"));
        var proto = loader.Load(p.Bytes, withSymbols ? p.Symbols : null);
        var data = loader.Load(d.Bytes, withSymbols ? d.Symbols : null);
        var entry = loader.Load(e.Bytes, withSymbols ? e.Symbols : null);
        return (loader, proto, data, entry);
    }

    /// <summary>
    /// The null-forgiving mark holds only for an assembly loaded from the Entry bytes, since
    /// FindType returns null for a name it does not find.
    /// </summary>
    private static Type EntryType(Assembly entry) => CodeModuleLoader.FindType(entry, "TestEntry.Entry")!;

    [Fact]
    public void Modules_load_in_order_into_one_context_and_resolve_each_other_there()
    {
        var (loader, proto, data, entry) = LoadAll();

        Assert.Equal([proto, data, entry], loader.HotUpdateModules);
        var ctx = AssemblyLoadContext.GetLoadContext(entry)!;
        Assert.NotSame(AssemblyLoadContext.Default, ctx);
        // A context that is not collectible can't be unloaded, so the modules of each LoadAll call
        // stay in memory until the test process ends.
        Assert.False(ctx.IsCollectible);
        Assert.Same(ctx, AssemblyLoadContext.GetLoadContext(proto));
        Assert.Equal(loader.Name, ctx.Name);

        // Start returns void, so InvokeStatic gives null and the result has to be read from the
        // static field: 40 + 1 + 1 = 42.
        var start = CodeModuleLoader.FindPublicStaticMethod(EntryType(entry), "Start")!;
        Assert.Null(CodeModuleLoader.InvokeStatic(start));
        Assert.Equal(42, EntryType(entry).GetField("Started")!.GetValue(null));

        // the dependency was found among the modules of the context, not loaded again from somewhere else
        var protoType = (Type)CodeModuleLoader.InvokeStatic(CodeModuleLoader.FindPublicStaticMethod(EntryType(entry), "ProtoType")!)!;
        Assert.Same(proto, protoType.Assembly);
    }

    [Fact]
    public void The_base_library_comes_from_the_default_context_with_the_same_types()
    {
        var (loader, _, _, entry) = LoadAll();

        var baseType = (Type)CodeModuleLoader.InvokeStatic(CodeModuleLoader.FindPublicStaticMethod(EntryType(entry), "BaseType")!)!;
        // Type identity includes the assembly instance. A second copy of the engine in the module
        // context would give a different SceneObject type, and module code could not share objects
        // with the running engine.
        Assert.Same(typeof(SceneObject), baseType);
        Assert.Single(loader.FindLoadedModules("Velmar.Engine"));
        Assert.Same(typeof(SceneObject).Assembly, loader.FindLoadedModule("Velmar.Engine"));
    }

    [Fact]
    public void The_module_list_holds_the_default_context_and_this_loaders_context_only()
    {
        var (loader, proto, data, entry) = LoadAll();
        // The second loader holds modules built from the same bytes and so with the same names;
        // only the Assembly instances tell the two sets apart.
        var other = LoadAll().Loader;

        var names = loader.GetLoadedModules().Select(a => (a.GetName().Name, a.FullName)).ToList();
        Assert.Contains(("Velmar.Engine", typeof(SceneObject).Assembly.FullName), names);
        Assert.Contains(("Test.Entry", entry.FullName), names);
        // The prefix drops the default context's assemblies. Modules of another loader would pass
        // this filter too, so the exact comparison also catches a leak between loaders.
        var mine = loader.GetLoadedModules().Where(a => a.GetName().Name!.StartsWith("Test.", StringComparison.Ordinal)).ToList();
        Assert.Equal([proto, data, entry], mine);
        Assert.DoesNotContain(other.HotUpdateModules[0], loader.GetLoadedModules());
        Assert.Same(entry, loader.FindLoadedModule("Test.Entry"));
        Assert.Null(loader.FindLoadedModule("test.entry"));
    }

    [Fact]
    public void Lookups_find_only_public_static_parameterless_methods_and_exact_type_names()
    {
        var entry = LoadAll().Entry;
        var type = EntryType(entry);

        Assert.Null(CodeModuleLoader.FindType(entry, "TestEntry.Missing"));
        Assert.Null(CodeModuleLoader.FindType(entry, "testentry.entry"));
        // Each of the four names fails for one reason: private, not static, takes a parameter,
        // wrong letter case. FindPublicStaticMethod answers null instead of throwing.
        Assert.Null(CodeModuleLoader.FindPublicStaticMethod(type, "Hidden"));
        Assert.Null(CodeModuleLoader.FindPublicStaticMethod(type, "Instance"));
        Assert.Null(CodeModuleLoader.FindPublicStaticMethod(type, "WithArgument"));
        Assert.Null(CodeModuleLoader.FindPublicStaticMethod(type, "start"));
        Assert.NotNull(CodeModuleLoader.FindPublicMethod(type, "WithArgument"));
        // Methods taken straight from reflection bypass the lookups, so InvokeStatic has to check
        // for itself that a method is static and has no parameters.
        Assert.Throws<ArgumentException>(() => CodeModuleLoader.InvokeStatic(type.GetMethod("Instance")!));
        Assert.Throws<ArgumentException>(() => CodeModuleLoader.InvokeStatic(type.GetMethod("WithArgument")!));
    }

    [Fact]
    public void A_failure_inside_the_invoked_method_arrives_wrapped_with_the_inner_failure()
    {
        // Without symbols the runtime knows no file or line for the frame, and the stack trace
        // assertion below would fail.
        var entry = LoadAll(withSymbols: true).Entry;
        var fail = CodeModuleLoader.FindPublicStaticMethod(EntryType(entry), "Fail")!;

        var e = Assert.Throws<TargetInvocationException>(() => CodeModuleLoader.InvokeStatic(fail));
        var inner = Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Equal("entry failed", inner.Message);
        // with the symbol bytes the stack trace names the module's source line
        Assert.Contains("Test.Entry.cs:line 11", inner.StackTrace);
    }

    /// <summary>
    /// The last row is a fixed sequence despite its label: index 1 gives 7919 % 251 = 138, for
    /// example. A failing run can therefore be repeated with the same bytes.
    /// </summary>
    public static TheoryData<string, byte[]> NotModules => new()
    {
        { "empty", [] },
        { "text", System.Text.Encoding.UTF8.GetBytes("Velmar.Protobuf is not here") },
        { "a truncated header", [(byte)'M', (byte)'Z', 0x90, 0, 3, 0, 0, 0] },
        { "random bytes", Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(NotModules))]
    public void Bytes_that_are_not_a_module_give_a_bad_image_error(string what, byte[] bytes)
    {
        var loader = new CodeModuleLoader();
        var e = Assert.Throws<BadImageFormatException>(() => loader.Load(bytes));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
        // A refused load must leave no entry behind in the module list.
        Assert.Empty(loader.HotUpdateModules);
    }

    [Fact]
    public void A_truncated_module_gives_a_bad_image_error()
    {
        var bytes = s_Modules.Value.Proto.Bytes;
        var loader = new CodeModuleLoader();
        // Half of a real module still begins like a valid one, so the error has to come from
        // deeper reading. ThrowsAny also accepts subclasses of the exception, unlike Throws above.
        Assert.ThrowsAny<BadImageFormatException>(() => loader.Load(bytes[..(bytes.Length / 2)]));
        Assert.Empty(loader.HotUpdateModules);
    }

    [Fact]
    public void A_module_is_never_loaded_twice_and_the_base_library_never_again()
    {
        var (loader, proto, _, _) = LoadAll();
        Assert.Throws<FileLoadException>(() => loader.Load(s_Modules.Value.Proto.Bytes));
        Assert.Equal(3, loader.HotUpdateModules.Count);

        // This module shares the engine's assembly name but none of its types. Loading it must
        // fail, and the lookup by name must still lead to the real engine.
        var fakeBase = ModuleCompiler.Compile("Velmar.Engine", "namespace Fake { public static class X { } }");
        Assert.Throws<FileLoadException>(() => loader.Load(fakeBase.Bytes));
        Assert.Same(typeof(SceneObject).Assembly, loader.FindLoadedModule("Velmar.Engine"));
        Assert.Same(proto, loader.FindLoadedModule("Test.Proto"));
    }

    [Fact]
    public void A_run_uses_the_process_loader_unless_given_its_own_which_ends_with_the_run()
    {
        var process = CodeModuleLoader.Current;
        Assert.Same(process, CodeModuleLoader.Current);
        // Outside a run the setter throws; inside the using block below the same assignment is
        // accepted.
        Assert.Throws<InvalidOperationException>(() => CodeModuleLoader.Current = new CodeModuleLoader());
        var own = new CodeModuleLoader();
        using (new TestEngine())
        {
            Assert.Same(process, CodeModuleLoader.Current);
            CodeModuleLoader.Current = own;
            Assert.Same(own, CodeModuleLoader.Current);
        }
        // Disposing the first engine dropped the replacement, so a new run starts from the process
        // loader again.
        using (new TestEngine()) Assert.Same(process, CodeModuleLoader.Current);
    }
}
