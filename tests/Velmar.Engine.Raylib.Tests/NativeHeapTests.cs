namespace Velmar.Engine.Raylib.Tests;

public sealed class NativeHeapTests
{
    [Fact]
    public void On_Linux_the_C_library_takes_both_heap_settings()
    {
        // a name that does not bind, or a value glibc refuses, would leave every frame faulting its vertices in again
        Assert.Equal(OperatingSystem.IsLinux(), NativeHeap.KeepFreedMemory());
    }
}
