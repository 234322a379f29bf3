/*
 * Checks that state belongs to one runtime and ends with it. State objects are kept by type in the
 * runtime, made on first request and disposed with it if they are disposable. The static facades
 * are tested the same way from outside: change one in a first TestEngine, then look at it in a
 * second. The table of facades pairs each change with a check for the fresh value, and one theory
 * runs through its keys.
 */
using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.CodeModules;
using Velmar.Engine.Tasks;
using Velmar.Engine.UI;
using Velmar.Testing;

namespace Velmar.Engine.Tests;

[Collection(RuntimeCollection.Name)]
public class RuntimeStateTests
{
    private sealed class Counter { public int Value; }

    private sealed class Held : IDisposable
    {
        /// <summary>
        /// Counts constructor runs across threads, so an extra instance that was made and thrown
        /// away would show as well. It is static and outlives a runtime, which is why the test
        /// resets it first.
        /// </summary>
        public static int Made;
        public bool Disposed;
        public Held() => Interlocked.Increment(ref Made);
        public void Dispose() => Disposed = true;
    }

    private sealed class Failing : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("release failed");
    }

    public sealed class DeviceClass { }

    [Fact]
    public void State_is_one_object_per_type_and_runtime_and_ends_with_the_runtime()
    {
        Counter first;
        using (var e = new TestEngine())
        {
            first = e.Runtime.State<Counter>();
            first.Value = 5;
            Assert.Same(first, e.Runtime.State<Counter>());
            // SetState replaces the stored object, so later requests return this one and not the
            // first.
            var replaced = new Counter { Value = 7 };
            e.Runtime.SetState(replaced);
            Assert.Same(replaced, e.Runtime.State<Counter>());
        }
        using (var e = new TestEngine())
        {
            Assert.NotSame(first, e.Runtime.State<Counter>());
            Assert.Equal(0, e.Runtime.State<Counter>().Value);
        }
    }

    [Fact]
    public void A_state_is_made_once_when_threads_ask_together_and_a_disposable_one_is_disposed_with_the_runtime_even_past_a_failing_one()
    {
        Held.Made = 0;
        Held held;
        using (var e = new TestEngine())
        {
            var made = new Held[8];
            // Holds all eight threads until the last arrives, so that their first requests for the
            // state overlap as closely as possible.
            using var together = new Barrier(made.Length);
            var threads = Enumerable.Range(0, made.Length).Select(i => new Thread(() =>
            {
                together.SignalAndWait();
                made[i] = e.Runtime.State(static _ => new Held());
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            held = made[0];
            Assert.All(made, h => Assert.Same(held, h));
            Assert.Equal(1, Held.Made);
            // Its Dispose throws when the runtime ends. The runtime must still dispose the held
            // state, and the exception must not leave the using block or the test would fail
            // there.
            e.Runtime.State(static _ => new Failing());
        }
        Assert.True(held.Disposed);
    }

    /// <summary>What a facade of the engine lets one run change, and whether a run sees it as a new run starts it.</summary>
    private static readonly Dictionary<string, (Action Change, Func<bool> IsFresh)> s_Facades = new()
    {
        ["pointer"] = (() => { PointerInput.SimulateDown(30, 40); PointerInput.DispatchPending(); }, () => !PointerInput.IsDown && PointerInput.Position == Vector2.Zero),
        ["screen overlay"] = (() => ScreenOverlay.Show(Color.White), () => !ScreenOverlay.IsShown),
        ["start-up overlay"] = (StartupOverlay.Hide, () => StartupOverlay.Visible),
        ["fire-and-forget handler"] = (() => FrameTask.UnhandledFailureHandler = _ => { }, () => FrameTask.UnhandledFailureHandler == FrameTask.DefaultHandler),
        ["Java classes"] = (() => JavaBridge.RegisterClass<DeviceClass>("org.example.Device"), () => !JavaBridge.IsClassKnown("org.example.Device")),
        ["code loader"] = (() => CodeModuleLoader.Current = new CodeModuleLoader("one-run"), () => CodeModuleLoader.Current.Name == "HotUpdate"),
    };

    /// <summary>
    /// Passes only the names, and the test looks up the delegates by name, which keeps the theory
    /// data to plain strings.
    /// </summary>
    public static TheoryData<string> Facades => new(s_Facades.Keys);

    [Theory]
    [MemberData(nameof(Facades))]
    public void What_one_run_changes_through_a_facade_the_next_run_starts_without(string facade)
    {
        var (change, isFresh) = s_Facades[facade];
        using (new TestEngine())
        {
            Assert.True(isFresh());
            change();
            // Proves that the change took effect. Without this check, a change that did nothing
            // would let the final check pass as well.
            Assert.False(isFresh());
        }
        using (new TestEngine()) Assert.True(isFresh());
    }
}
