namespace Velmar.Testing;

/// <summary>
/// A test that needs <see cref="SmallDisk"/>: skipped, with the reason, where no small tmpfs can be mounted (not
/// root, not Linux, or mounting refused). The check mounts and unmounts one tiny disk, once per test process.
/// </summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> s_Unavailable = new(() =>
    {
        using var probe = SmallDisk.TryCreate(64 * 1024, out string whyNot);
        return probe is null ? whyNot : null;
    });

    public SmallDiskFactAttribute()
    {
        if (s_Unavailable.Value is { } why) Skip = why;
    }
}
