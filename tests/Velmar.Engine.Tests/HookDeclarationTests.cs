/*
 * Checks HookDeclarations, which inspects component types for hooks that hide a base hook and for
 * methods that merely resemble one. The theory runs both checks directly on small nested component
 * types and compares the descriptions. The other test adds such components to a running engine and
 * checks the log lines they cause, and which hook is really called. The nested types are the test
 * data, so their modifiers, signatures and member order matter.
 */
using System.Collections;
using Velmar.Engine.Physics;
using Velmar.Testing;

namespace Velmar.Engine.Tests;

#pragma warning disable IDE0051, IDE1006, CA1822 // hooks are found by name, some misspelt on purpose
/// <summary>
/// Hook declarations the engine passes over: a hook that hides a base class's hook, and a method named like a hook
/// that is none. Each row is a component type and what the checks find declared on it.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class HookDeclarationTests
{
    /// <summary>
    /// The comparison is by sequence, so the expected texts follow the order in which the nested
    /// types declare their methods.
    /// </summary>
    public static TheoryData<Type, string[], string[]> Rows => new()
    {
        // type, hooks that hide a base's ("hook > hidden's declaring type"), methods named like a hook that are none
        { typeof(AllHooks), [], [] },
        { typeof(PrivateBase), [], [] },
        { typeof(HidesPrivate), ["WhenDisabled() > PrivateBase"], [] },
        { typeof(VirtualBase), [], [] },
        { typeof(Overrides), [], [] },
        { typeof(HidesWithNew), ["WhenFrame() > VirtualBase", "WhenEnabled() > VirtualBase"], [] },
        { typeof(HidesAnOverride), ["WhenFrame() > Overrides"], [] },
        { typeof(InheritsOnly), [], [] },
        {
            typeof(Misspelt), [],
            ["WhenFrames()", "WhenFirstframe()", "whenCreated()", "Whendestroyed()", "WhenAppPaused()", "WhenFrame(Single)",
             "WhenFirstFrame() returning IEnumerator", "WhenTriggerEnter(BoxCollisionShape)", "WhenEnabled<>()"]
        },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_checks_find_hidden_hooks_and_methods_named_like_hooks_declared_on_the_type(Type type, string[] hiding, string[] misnamed)
    {
        Assert.Equal(hiding, HookDeclarations.Hiding(type).Select(h => HookDeclarations.Describe(h.Hook) + " > " + h.Hidden.DeclaringType!.Name));
        Assert.Equal(misnamed, HookDeclarations.Misnamed(type).Select(HookDeclarations.Describe));
    }

    [Fact]
    public void The_engine_writes_one_line_per_type_and_still_calls_only_the_most_derived_hook()
    {
        using var e = new TestEngine();
        var calls = new List<string>();
        var a = new SceneObject("a");
        // Two components of the same type, and two of the misspelt type below, show that the
        // report is made once per type and not per component.
        a.AddComponent<LoggedHider>().Calls = calls;
        a.AddComponent<LoggedHider>().Calls = calls;
        new SceneObject("b").AddComponent<LoggedMisspeltChild>();
        new SceneObject("c").AddComponent<LoggedMisspeltChild>();
        e.Frames(1);
        // Deactivating the object runs WhenDisabled on both of its components, which accounts for
        // the two entries expected in calls.
        a.SetActive(false);

        // LoggedHider gives the only error: hiding is logged as an error, a misspelt name as a
        // warning.
        var error = Assert.Single(e.Logs, l => l.Kind == LogKind.Error);
        Assert.Equal($"Component type {typeof(LoggedHider).FullName}: its hook WhenDisabled() hides the one of {typeof(LoggedBase).FullName} instead of overriding it. "
            + "The engine calls only the most-derived declaration of a hook, so the hidden one never runs: make it protected virtual, override it and call the base's.", error.Message);
        // one line for the subclass and one for its base, each naming what the type itself declares
        var warnings = e.Logs.Where(l => l.Kind == LogKind.Warning).Select(l => l.Message).ToList();
        Assert.Equal(2, warnings.Count);
        // The child's line comes before its base's and leaves out WhenUpdate, which only the base
        // declares.
        Assert.StartsWith($"Component type {typeof(LoggedMisspeltChild).FullName}: WhenFrames(), WhenDisable() are named like a hook but no hook the engine calls, so never called (hooks: WhenCreated(), ", warnings[0]);
        Assert.EndsWith("WhenAppPaused(Boolean), WhenAppFocused(Boolean), WhenTriggerEnter(CollisionShape), WhenTriggerStay(CollisionShape), WhenTriggerExit(CollisionShape)).", warnings[0]);
        Assert.StartsWith($"Component type {typeof(LoggedMisspelt).FullName}: WhenUpdate() is named like a hook", warnings[1]);
        Assert.Equal(["derived disabled", "derived disabled"], calls);
    }

    /// <summary>
    /// Declares the hooks with the signatures the checks accept, so a wrong report on any of them
    /// fails its row. The last two methods mark the limits of what counts as resembling a hook.
    /// </summary>
    private class AllHooks : SceneComponent
    {
        private void WhenCreated() { }
        private void WhenEnabled() { }
        private void WhenFirstFrame() { }
        private void WhenFrame() { }
        private void WhenPhysicsStep() { }
        private void WhenDisabled() { }
        private void WhenDestroyed() { }
        private void WhenAppPaused(bool paused) { }
        private void WhenAppFocused(bool focused) { }
        private void WhenTriggerEnter(CollisionShape other) { }
        private void WhenTriggerStay(CollisionShape other) { }
        private void WhenTriggerExit(CollisionShape other) { }
        private static void WhenFrames() { }               // static: no hook and not taken for one
        private void Whenever() { }                        // no capital after "When"
    }

    /// <summary>
    /// Private hooks are valid hooks. A subclass can't see them, so the C# compiler gives no hiding
    /// warning when it declares the same name.
    /// </summary>
    private class PrivateBase : SceneComponent
    {
        private void WhenDisabled() { }
        private void WhenFrame() { }
    }

    private sealed class HidesPrivate : PrivateBase
    {
        /// <summary>
        /// Needs no "new" modifier, yet it hides the base's hook as far as the engine's lookup is
        /// concerned. WhenFrame is not redeclared and so is not reported.
        /// </summary>
        private void WhenDisabled() { }
    }

    private class VirtualBase : SceneComponent
    {
        protected virtual void WhenFrame() { }
        protected virtual void WhenEnabled() { }
    }

    private class Overrides : VirtualBase
    {
        /// <summary>
        /// An override takes over the base's virtual method and can still call it, so this is not
        /// hiding.
        /// </summary>
        protected override void WhenFrame() => base.WhenFrame();
    }

    private class HidesWithNew : VirtualBase
    {
        /// <summary>
        /// "new virtual" starts a separate virtual method. The base's WhenFrame is hidden although
        /// both are virtual.
        /// </summary>
        protected new virtual void WhenFrame() { }
        private new void WhenEnabled() { }
    }

    private sealed class HidesAnOverride : Overrides
    {
        /// <summary>
        /// The report names Overrides, the nearest class that declares the hook, and not
        /// VirtualBase, where it was first introduced.
        /// </summary>
        private new void WhenFrame() { }
    }

    /// <summary>
    /// Declares nothing itself. Its empty row shows that inherited hooks are not reported again on
    /// a subclass.
    /// </summary>
    private sealed class InheritsOnly : Overrides { }

    /// <summary>
    /// Each method misses being a hook in one way: an extra letter, wrong letter case, a missing or
    /// extra parameter, another return type, a narrower parameter type, or a type parameter.
    /// </summary>
    private sealed class Misspelt : SceneComponent
    {
        private void WhenFrames() { }
        private void WhenFirstframe() { }
        private void whenCreated() { }
        private void Whendestroyed() { }
        private void WhenAppPaused() { }
        private void WhenFrame(float dt) { }
        private IEnumerator WhenFirstFrame() { yield break; }
        private void WhenTriggerEnter(BoxCollisionShape other) { }
        private void WhenEnabled<T>() { }
    }

    private class LoggedBase : SceneComponent
    {
        /// <summary>
        /// Set by the test after AddComponent returns, so hooks that run while the component is
        /// being added could not use it. WhenDisabled runs later, on deactivation.
        /// </summary>
        public List<string> Calls = null!;
        /// <summary>
        /// Must not run for a LoggedHider; if it did, "base disabled" would appear in the list the
        /// test compares.
        /// </summary>
        private void WhenDisabled() => Calls.Add("base disabled");
    }

    private sealed class LoggedHider : LoggedBase
    {
        private void WhenDisabled() => Calls.Add("derived disabled");
    }

    private class LoggedMisspelt : SceneComponent
    {
        /// <summary>
        /// Reported once, under this class's own name, although only subclass instances are
        /// created.
        /// </summary>
        private void WhenUpdate() { }
    }

    private sealed class LoggedMisspeltChild : LoggedMisspelt
    {
        private void WhenFrames() { }
        private void WhenDisable() { }
    }
}
