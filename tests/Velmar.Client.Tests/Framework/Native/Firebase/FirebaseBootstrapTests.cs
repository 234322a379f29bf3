using Velmar.Services.Analytics;
using Velmar.Testing;

namespace Velmar.Client.Tests.Framework.Native.Firebase;

[Collection(RuntimeCollection.Name)]
public class FirebaseBootstrapTests : IDisposable
{
    private readonly FirebaseFixture m_F = new();

    public void Dispose() => m_F.Dispose();

    [Fact]
    public void Callers_before_the_end_share_one_task_and_one_check()
    {
        // The gate holds the dependency check open, so both requests arrive while the start-up is
        // still running.
        var gate = new TaskCompletionSource();
        m_F.App.CheckGate = gate.Task;
        var first = FirebaseBootstrap.EnsureInitializedAsync();
        Task<AppHandle?>? second = null;
        var other = new Thread(() => second = FirebaseBootstrap.EnsureInitializedAsync());
        other.Start();
        // Join guarantees that second has been assigned before it is compared.
        other.Join();
        Assert.Same(first, second);
        m_F.Engine.Frames(3);
        Assert.False(first.IsCompleted);
        var answering = new Thread(() => gate.SetResult());
        answering.Start();
        answering.Join();
        m_F.Engine.FramesUntil(() => first.IsCompleted);
        Assert.Equal(1, m_F.App.CheckCount);
        Assert.NotNull(FirebaseFixture.ResultOf(first));
        Assert.True(FirebaseBootstrap.IsInitialized);
        Assert.Same(first, FirebaseBootstrap.EnsureInitializedAsync());
    }

    [Fact]
    public void A_new_run_starts_up_again_with_its_own_task()
    {
        var first = FirebaseBootstrap.EnsureInitializedAsync();
        m_F.Engine.FramesUntil(() => first.IsCompleted);
        Assert.True(FirebaseBootstrap.IsInitialized);
        // Ends the run early; the class's own Dispose later disposes this same fixture again, so
        // the fixture has to tolerate a second call.
        m_F.Dispose();
        Assert.False(FirebaseBootstrap.IsInitialized);

        using var next = new FirebaseFixture();
        Assert.False(FirebaseBootstrap.IsInitialized);
        var second = FirebaseBootstrap.EnsureInitializedAsync();
        Assert.NotSame(first, second);
        next.Engine.FramesUntil(() => second.IsCompleted);
        Assert.Equal(1, next.App.CheckCount);
        Assert.NotNull(FirebaseFixture.ResultOf(second));
        Assert.True(FirebaseBootstrap.IsInitialized);
    }

    [Fact]
    public void The_check_begins_after_the_caller_has_the_task()
    {
        var task = FirebaseBootstrap.EnsureInitializedAsync();
        // A count of 0 straight after the call shows that the check is not run inside it; the next
        // frame raises the count to 1.
        Assert.Equal(0, m_F.App.CheckCount);
        m_F.Engine.Frames(1);
        Assert.Equal(1, m_F.App.CheckCount);
        m_F.Engine.FramesUntil(() => task.IsCompleted);
    }

    public static TheoryData<string, Action<DesktopAppClient>, string> Failures() => new()
    {
        { "missing", c => c.Status = AppDependencyStatus.UnavailableMissing, "[FirebaseBootstrap] Could not resolve all Firebase dependencies: UnavailableMissing" },
        { "check throws", c => c.CheckFailure = new InvalidOperationException("no play services"), "[FirebaseBootstrap] Firebase initialization failed: System.InvalidOperationException: no play services" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_start_up_yields_null_once_and_is_not_repeated(string name, Action<DesktopAppClient> script, string line)
    {
        _ = name;
        script(m_F.App);
        var task = FirebaseBootstrap.EnsureInitializedAsync();
        m_F.Engine.FramesUntil(() => task.IsCompleted);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Null(FirebaseFixture.ResultOf(task));
        Assert.False(FirebaseBootstrap.IsInitialized);
        Assert.Equal(1, m_F.Engine.Errors.Count(e => e.StartsWith(line, StringComparison.Ordinal)));

        // With the line count taken here, three further frames that add no line show that a
        // repeated request neither checks nor reports again.
        int lines = m_F.Engine.Logs.Count;
        var again = FirebaseBootstrap.EnsureInitializedAsync();
        Assert.Same(task, again);
        m_F.Engine.Frames(3);
        Assert.Equal(1, m_F.App.CheckCount);
        Assert.Equal(lines, m_F.Engine.Logs.Count);
    }

    [Fact]
    public void No_app_from_the_client_leaves_it_uninitialised()
    {
        // The dependency status is left alone, so the null result comes from the app's creation
        // and not from the check.
        m_F.App.CreateFails = true;
        var task = FirebaseBootstrap.EnsureInitializedAsync();
        m_F.Engine.FramesUntil(() => task.IsCompleted);
        Assert.Null(FirebaseFixture.ResultOf(task));
        Assert.False(FirebaseBootstrap.IsInitialized);
    }
}
