using System.Runtime.InteropServices;

namespace Velmar.Engine;

/// <summary>
/// A GPU buffer of fixed-size elements. It always keeps a CPU copy of its bytes (tests read it); a window that
/// implements <see cref="IGpuBufferUploader"/> is handed each upload as it happens, so drawing never uploads again.
/// A buffer of zero elements, or a stride that is not positive, is refused. Released buffers refuse data.
/// </summary>
public sealed class GpuBuffer : EngineObject
{
    private string m_Name = "GpuBuffer";
    private readonly byte[] m_Data;

    public GpuBuffer(int count, int stride)
    {
        if (count <= 0) throw new ArgumentOutOfRangeException(nameof(count), count, "A GPU buffer needs at least one element.");
        if (stride <= 0) throw new ArgumentOutOfRangeException(nameof(stride), stride, "A GPU buffer's stride must be positive.");
        Count = count;
        Stride = stride;
        long bytes = (long)count * stride;
        if (bytes > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(count), count, "The buffer is too large.");
        m_Data = new byte[bytes];
    }

    public override string Name { get => m_Name; set => m_Name = value ?? ""; }
    public int Count { get; }
    public int Stride { get; }

    /// <summary>The CPU copy: Count × Stride bytes.</summary>
    public ReadOnlySpan<byte> Data => m_Data;

    /// <summary>Goes up on every upload.</summary>
    public int Version { get; private set; }

    public bool IsReleased { get; private set; }

    /// <summary>
    /// Uploads the elements from the start of the buffer. The element size must equal the stride; more elements than
    /// the buffer holds are refused.
    /// </summary>
    public void SetData<T>(ReadOnlySpan<T> elements) where T : unmanaged
    {
        if (IsReleased) throw new ObjectDisposedException(nameof(GpuBuffer), "The buffer was released.");
        int size = Marshal.SizeOf<T>();
        if (size != Stride) throw new ArgumentException($"Elements of {size} bytes do not fit a stride of {Stride}.", nameof(elements));
        if (elements.Length > Count) throw new ArgumentException($"{elements.Length} elements do not fit a buffer of {Count}.", nameof(elements));
        MemoryMarshal.AsBytes(elements).CopyTo(m_Data);
        Version++;
        if (EngineRuntime.Current?.Backend is IGpuBufferUploader up)
        {
            try { up.Upload(this); } catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    public void SetData<T>(List<T> elements) where T : unmanaged => SetData<T>(CollectionsMarshal.AsSpan(elements));

    public void SetData<T>(T[] elements) where T : unmanaged => SetData<T>(elements.AsSpan());

    /// <summary>The CPU copy read back as elements.</summary>
    public T[] GetData<T>() where T : unmanaged => MemoryMarshal.Cast<byte, T>(m_Data).ToArray();

    /// <summary>Frees the GPU side; the buffer can no longer be set or drawn. Releasing twice does nothing.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        m_Destroyed = true;
        if (EngineRuntime.Current?.Backend is IGpuBufferUploader up)
        {
            try { up.Release(this); } catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    internal override void DestroyNow() => Release();
}

/// <summary>A window that keeps GPU copies of <see cref="GpuBuffer"/>s: called on the main thread when one is uploaded or released.</summary>
public interface IGpuBufferUploader
{
    void Upload(GpuBuffer buffer);
    void Release(GpuBuffer buffer);
}
