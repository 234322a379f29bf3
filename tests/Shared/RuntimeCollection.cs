namespace Velmar.Testing;

/// <summary>
/// The tests that need what a process has one of: an engine runtime (one is current per process at a time, and the
/// system keeps its own singletons for the process), or the native window on the test run's display. They run one at
/// a time, while the tests that need none of these (servers, files, child processes, pure functions) run beside them
/// and beside each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RuntimeCollection
{
    public const string Name = "One engine runtime at a time";
}
