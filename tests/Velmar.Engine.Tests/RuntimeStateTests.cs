/*
 * Checks that a runtime creates state on first request, returns the same object until it is
 * replaced, and drops it at the end.
 */
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Engine.Tests;

public class RuntimeStateTests
{
    private sealed class Counter { public int Value; }

    [Fact]
    public void State_is_one_object_per_type_and_runtime_and_ends_with_the_runtime()
    {
        Counter first;
        using (var e = new TestEngine())
        {
            first = e.Runtime.State<Counter>();
            first.Value = 5;
            Assert.Same(first, e.Runtime.State<Counter>());
            var replaced = new Counter { Value = 7 };
            e.Runtime.SetState(replaced);
            Assert.Same(replaced, e.Runtime.State<Counter>());
        }
        using (var e = new TestEngine())
        {
            // A second runtime starts with a fresh Counter at 0; neither the 5 nor the 7 carries
            // over.
            Assert.NotSame(first, e.Runtime.State<Counter>());
            Assert.Equal(0, e.Runtime.State<Counter>().Value);
        }
    }
}
