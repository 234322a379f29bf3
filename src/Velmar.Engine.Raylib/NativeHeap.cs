using System.Runtime.InteropServices;

namespace Velmar.Engine.Raylib;

/// <summary>
/// Keeps freed native heap memory in the process instead of handing it back to the system at each free. A GL driver
/// that renders in software (Mesa's llvmpipe, as under Xvfb) allocates the vertices of each draw afresh; when the
/// C library trims its heap after the frame, the next frame faults every page of them in again, which for a large
/// instanced draw costs the main thread a fifth of its frame. With glibc only; elsewhere nothing changes.
/// </summary>
public static partial class NativeHeap
{
    private const int TrimThresholdOption = -1, MmapThresholdOption = -3;

    /// <summary>Free memory at the top of the heap kept before any goes back to the system.</summary>
    public const int KeptBytes = 64 * 1024 * 1024;

    /// <summary>Blocks up to this size come from the heap (and are reused); larger ones are mapped on their own.</summary>
    public const int HeapBlockBytes = 32 * 1024 * 1024;

    private static readonly bool s_Kept = Apply();

    /// <summary>Applies the two heap settings, once per process; false where the C library has no such settings.</summary>
    public static bool KeepFreedMemory() => s_Kept;

    private static bool Apply()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // each returns 1 on success; a fixed threshold also ends glibc's own adjusting of them
            return MallOpt(MmapThresholdOption, HeapBlockBytes) == 1 & MallOpt(TrimThresholdOption, KeptBytes) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);
}
