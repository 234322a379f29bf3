namespace Velmar.Testing;

/// <summary>
/// Whether a <see cref="SmallDisk"/> can be mounted here (root, Linux, mounting allowed): checked once per test
/// process by mounting and unmounting one tiny disk.
/// </summary>
internal static class SmallDiskProbe
{
    private static readonly Lazy<string?> s_Unavailable = new(() =>
    {
        using var probe = SmallDisk.TryCreate(64 * 1024, out string whyNot);
        return probe is null ? whyNot : null;
    });

    /// <summary>Null when a small disk can be mounted, else why not (the skip reason).</summary>
    public static string? WhyNot => s_Unavailable.Value;
}

/// <summary>A test that needs <see cref="SmallDisk"/>: skipped, with the reason, where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute() => Skip = SmallDiskProbe.WhyNot;
}

/// <summary>A theory that needs <see cref="SmallDisk"/>: skipped, with the reason, where none can be mounted.</summary>
public sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute() => Skip = SmallDiskProbe.WhyNot;
}
