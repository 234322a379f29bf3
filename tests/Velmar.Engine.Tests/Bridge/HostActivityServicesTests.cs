/*
 * Checks how calls on the bridge's host activity are passed on to the IHostActivityServices set in
 * JavaBridge.HostServices, and what they do when none is set. The tests start an engine first,
 * then set the services, then fetch the activity and call it by Java-style method names. Returned
 * objects come back as handles that can be called in turn.
 */
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Engine.Tests.Bridge;

[Collection(RuntimeCollection.Name)]
public sealed class HostActivityServicesTests
{
    /// <summary>
    /// Stands for the system behind the activity: it knows one service, "clock", and records
    /// started intents so the test can see what arrived.
    /// </summary>
    private sealed class Services : IHostActivityServices
    {
        public readonly List<object> Started = new();
        public string PackageName => "com.example.test";
        public object? GetSystemService(string name) => name == "clock" ? new ClockService() : null;
        public void StartActivity(object intent) => Started.Add(intent);
        public object GetApplicationInfo() => new Info();
    }

    /// <summary>
    /// The bridge finds members by name at run time, so hour and uid must keep exactly the spelling
    /// used in the calls.
    /// </summary>
    public sealed class ClockService { public int hour() => 9; }
    public sealed class Info { public int uid = 10077; }

    /// <summary>
    /// Reads the activity from a static field of the host class, as Java code would. The caller
    /// disposes the handle.
    /// </summary>
    private static JavaObjectHandle Activity() => JavaBridge.HostActivityClass().GetStatic<JavaObjectHandle>("currentActivity")!;

    [Fact]
    public void The_host_activity_reaches_the_system_the_services_layer_set()
    {
        using var e = new TestEngine();
        var services = new Services();
        JavaBridge.HostServices = services;
        using var activity = Activity();
        Assert.Equal("com.example.test", activity.Call<string>("getPackageName"));
        using var clock = activity.Call<JavaObjectHandle>("getSystemService", "clock")!;
        Assert.Equal(9, clock.Call<int>("hour"));
        // An unknown service gives null from the services and a null handle here, not an error.
        Assert.Null(activity.Call<JavaObjectHandle>("getSystemService", "unknown"));
        using var info = activity.Call<JavaObjectHandle>("getApplicationInfo")!;
        Assert.Equal(10077, info.Get<int>("uid"));
        activity.Call("startActivity", "an intent");
        Assert.Equal(["an intent"], services.Started);
    }

    [Fact]
    public void Without_a_system_the_calls_fail_as_catchable_bridge_errors()
    {
        // the package name then comes from the app's identifier, an option of the runtime
        using var e = new TestEngine((dir, clock) => new EngineOptions { DataDir = dir, Clock = clock, AppIdentifier = "com.velmar.game" });
        JavaBridge.HostServices = null;
        using var activity = Activity();
        Assert.Equal("com.velmar.game", activity.Call<string>("getPackageName"));
        // Looking up a service without a system acts like asking for an unknown one. Only the two
        // calls below have no answer to give, and they throw.
        Assert.Null(activity.Call<JavaObjectHandle>("getSystemService", "notification"));
        Assert.Throws<JavaCallException>(() => activity.Call("startActivity", "x"));
        Assert.Throws<JavaCallException>(() => activity.Call<JavaObjectHandle>("getApplicationInfo"));
    }
}
