/*
 * Checks the bridge that lets game code use Java-style class names while plain C# classes do the
 * work. WithFakes starts an engine and registers two fake classes under Android names; the tests
 * then reach them by name through JavaClassHandle for static members and JavaObjectHandle for
 * instances. Registrations belong to the running engine, but static fields of the fakes live as
 * long as the process. The last tests cover the built-in host activity, the startup overlay it
 * hides and the options that rename it.
 */
using Velmar.Testing;

namespace Velmar.Engine.Tests.Bridge;

/// <summary>
/// The bridge and the overlay are static, so tests that start a runtime must not run side by side.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class JavaBridgeTests
{
    /// <summary>
    /// Offers one member of each kind the static test needs: a writable field, a property with only
    /// a getter and a readonly field that must refuse writes.
    /// </summary>
    public sealed class FakeBuild
    {
        public static int SDK_INT = 33;
        public static string MODEL => "Desk";
        public static readonly string Fixed = "ro";
    }

    /// <summary>
    /// Has overloaded constructors and methods, so a call succeeds only if the bridge picks by
    /// argument types as well as by name. The lowercase method names are those used in the calls.
    /// </summary>
    public sealed class FakeIntent
    {
        public static int Created;
        public string Action;
        public int Flags;
        public FakeIntent(string action) { Action = action; Created++; }
        public FakeIntent(string action, int flags) : this(action) => Flags = flags;
        /// <summary>
        /// Returns the same object, as Java builder methods do, which lets a test check that the
        /// handle it gets back wraps the very same target.
        /// </summary>
        public FakeIntent putExtra(string key, bool value) { Extras[key] = value; return this; }
        public FakeIntent putExtra(string key, string value) { Extras[key] = value; return this; }
        public readonly Dictionary<string, object> Extras = new();
        /// <summary>
        /// Returns a long, while the test asks for an int, so the bridge has to convert the result.
        /// </summary>
        public long size() => Extras.Count;
        public void fail() => throw new InvalidOperationException("boom");
        public static FakeIntent parse(string action) => new(action);
        public static bool same(FakeIntent a, FakeIntent b) => a.Action == b.Action;
    }

    /// <summary>A run whose device has the fake classes (classes are registered per run).</summary>
    private static TestEngine WithFakes()
    {
        // The engine must exist before the classes are registered, since registrations are kept
        // per run. The caller disposes it.
        var e = new TestEngine();
        JavaBridge.RegisterClass<FakeBuild>("android.os.Build");
        JavaBridge.RegisterClass<FakeIntent>("android.content.Intent");
        return e;
    }

    [Fact]
    public void Static_fields_and_properties_read_and_write()
    {
        using var e = WithFakes();
        using var c = new JavaClassHandle("android.os.Build");
        Assert.Equal(33, c.GetStatic<int>("SDK_INT"));
        // The field is an int; reading it as a long checks that a widening conversion is allowed.
        Assert.Equal(33L, c.GetStatic<long>("SDK_INT"));
        Assert.Equal("Desk", c.GetStatic<string>("MODEL"));
        c.SetStatic("SDK_INT", 26);
        Assert.Equal(26, c.GetStatic<int>("SDK_INT"));
        // Puts the first value back, because the static field keeps its value after this engine is
        // gone.
        c.SetStatic("SDK_INT", 33);
        Assert.Throws<JavaCallException>(() => c.SetStatic("Fixed", "x"));
        // A value of the wrong type is refused with the bridge's own error, like the write to the
        // readonly field above.
        Assert.Throws<JavaCallException>(() => c.SetStatic("SDK_INT", "text"));
        Assert.Throws<JavaCallException>(() => c.GetStatic<int>("MODEL")); // text is not an int
    }

    [Fact]
    public void Objects_are_created_with_constructor_arguments_and_called()
    {
        using var e = WithFakes();
        // The arguments after the class name go to the constructor; a string and an int select the
        // two-argument one.
        using var intent = new JavaObjectHandle("android.content.Intent", "VIEW", 4);
        Assert.Equal("VIEW", intent.Get<string>("Action"));
        Assert.Equal(4, intent.Get<int>("Flags"));
        intent.Set("Flags", 8);
        Assert.Equal(8, intent.Get<int>("Flags"));

        // overloads are chosen by argument kinds; an object result comes back as a handle
        using var same = intent.Call<JavaObjectHandle>("putExtra", "a", true);
        Assert.Same(intent.Target, same!.Target);
        intent.Call("putExtra", "b", "text");
        // The calls stored the keys "a" and "b" through different overloads, which makes two
        // entries.
        Assert.Equal(2, intent.Call<int>("size"));
        Assert.Equal(true, ((FakeIntent)intent.Target).Extras["a"]);

        using var cls = new JavaClassHandle("android.content.Intent");
        using var parsed = cls.CallStatic<JavaObjectHandle>("parse", "SEND");
        Assert.Equal("SEND", parsed!.Get<string>("Action"));
        // Handles given as arguments are unwrapped to their targets, since same takes two
        // FakeIntent objects. Both have the action "SEND", so the result is true.
        Assert.True(cls.CallStatic<bool>("same", parsed, new JavaObjectHandle("android.content.Intent", "SEND")));
    }

    /// <summary>
    /// Each kind of failure, from an exception inside the called method to an unknown class, must
    /// arrive as JavaCallException, so callers need only one catch.
    /// </summary>
    [Fact]
    public void Failures_surface_as_catchable_java_call_errors()
    {
        using var e = WithFakes();
        using var intent = new JavaObjectHandle("android.content.Intent", "VIEW");
        var thrown = Assert.Throws<JavaCallException>(() => intent.Call("fail"));
        // The inner exception is the one the method threw, not a wrapper added by reflection.
        Assert.IsType<InvalidOperationException>(thrown.InnerException);
        Assert.Contains("boom", thrown.Message);

        Assert.Throws<JavaCallException>(() => intent.Call("noSuchMethod"));
        Assert.Throws<JavaCallException>(() => intent.Call("putExtra", 1, 2)); // no overload takes ints
        Assert.Throws<JavaCallException>(() => intent.Get<int>("noSuchField"));
        Assert.Throws<JavaCallException>(() => new JavaClassHandle("com.example.Missing"));
        Assert.Throws<JavaCallException>(() => new JavaObjectHandle("com.example.Missing"));
        Assert.Throws<JavaCallException>(() => new JavaObjectHandle("android.content.Intent", true)); // no such constructor
        // IsClassKnown answers without throwing, so it can be asked before a handle is made.
        Assert.False(JavaBridge.IsClassKnown("com.example.Missing"));
    }

    /// <summary>
    /// Using a handle after Dispose gives ObjectDisposedException, which a catch for
    /// JavaCallException does not cover. It applies to object and class handles alike.
    /// </summary>
    [Fact]
    public void Released_handles_refuse_calls()
    {
        using var e = WithFakes();
        var intent = new JavaObjectHandle("android.content.Intent", "VIEW");
        intent.Dispose();
        Assert.True(intent.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => intent.Call("size"));
        var cls = new JavaClassHandle("android.os.Build");
        cls.Dispose();
        Assert.Throws<ObjectDisposedException>(() => cls.GetStatic<int>("SDK_INT"));
    }

    [Fact]
    public void Host_activity_hides_the_startup_overlay_headless_once_per_runtime()
    {
        using (var e = new TestEngine())
        {
            Assert.True(StartupOverlay.Visible);
            int hidden = 0;
            void OnHidden() => hidden++;
            // The event is static, so the handler is removed in the finally block; otherwise it
            // would stay attached after this test.
            StartupOverlay.Hidden += OnHidden;
            try
            {
                using var activity = JavaBridge.HostActivityClass();
                Assert.Equal(JavaBridge.DefaultHostActivityClassName, activity.ClassName);
                activity.CallStatic("HideStartupOverlay");
                // The second call must do nothing: the overlay is already hidden and the event may
                // not be raised again.
                activity.CallStatic("HideStartupOverlay");
                Assert.False(StartupOverlay.Visible);
                Assert.Equal(1, hidden);
                using var current = activity.GetStatic<JavaObjectHandle>("currentActivity");
                // "app" is the identifier when the options name none.
                Assert.Equal("app", current!.Call<string>("getPackageName"));
            }
            finally { StartupOverlay.Hidden -= OnHidden; }
        }
        // A new runtime starts with the overlay visible again, whatever the one before it did.
        using (new TestEngine()) Assert.True(StartupOverlay.Visible);
    }

    [Fact]
    public void Host_activity_class_name_and_app_identifier_are_options_of_the_runtime()
    {
        using (var e = new TestEngine((dir, clock) => new EngineOptions
               { DataDir = dir, Clock = clock, HostActivityClassName = "org.example.MainActivity", AppIdentifier = "org.example" }))
        {
            Assert.True(JavaBridge.IsClassKnown("org.example.MainActivity"));
            // The configured name takes the place of the default one and is not added beside it.
            Assert.False(JavaBridge.IsClassKnown(JavaBridge.DefaultHostActivityClassName));
            using var activity = new JavaClassHandle("org.example.MainActivity");
            using var current = activity.GetStatic<JavaObjectHandle>("currentActivity");
            Assert.Equal("org.example", current!.Call<string>("getPackageName"));
            // The renamed class still has the working overlay call, so the option changes the name
            // and not the behaviour.
            activity.CallStatic("HideStartupOverlay");
            Assert.False(StartupOverlay.Visible);
        }
        // the next runtime starts from the defaults again
        using (new TestEngine()) Assert.Equal(JavaBridge.DefaultHostActivityClassName, JavaBridge.HostActivityClassName);
    }
}
