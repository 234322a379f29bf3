/*
 * Scrambles or restores bytes on their way to or from an inner stream. XOR with the same key
 * undoes itself, so reads and writes share Apply. The key is the same at every offset, so seeking
 * needs no adjustment.
 */
using System.Buffers;

namespace Velmar.AssetPackages;

/// <summary>A stream whose every byte read or written is XORed with a one-byte key; seeking passes through.</summary>
public sealed class XorStream(Stream inner, byte key, bool leaveOpen = false) : Stream
{
    public override bool CanRead => inner.CanRead;
    public override bool CanSeek => inner.CanSeek;
    public override bool CanWrite => inner.CanWrite;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => inner.Position = value; }
    public override void Flush() => inner.Flush();
    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
    public override void SetLength(long value) => inner.SetLength(value);

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int n = inner.Read(buffer);
        // Decodes in place just the n bytes delivered; at the end n is 0 and nothing changes.
        Apply(buffer[..n], key);
        return n;
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // The caller's span is read-only, so its bytes are scrambled in a pooled copy, chunk by
        // chunk.
        byte[] tmp = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length, 81920));
        try
        {
            while (buffer.Length > 0)
            {
                int n = Math.Min(buffer.Length, tmp.Length);
                buffer[..n].CopyTo(tmp);
                Apply(tmp.AsSpan(0, n), key);
                inner.Write(tmp, 0, n);
                buffer = buffer[n..];
            }
        }
        finally { ArrayPool<byte>.Shared.Return(tmp); }
    }

    public static void Apply(Span<byte> data, byte key)
    {
        if (key == 0) return;
        var v = new System.Numerics.Vector<byte>(key);
        int i = 0;
        int w = System.Numerics.Vector<byte>.Count;
        // With 32-byte vectors, 100 bytes take steps at 0, 32 and 64; the loop below does 96 to
        // 99.
        for (; i + w <= data.Length; i += w)
            (new System.Numerics.Vector<byte>(data.Slice(i, w)) ^ v).CopyTo(data.Slice(i, w));
        for (; i < data.Length; i++) data[i] ^= key;
    }

    protected override void Dispose(bool disposing)
    {
        // With leaveOpen the inner stream stays open, and closing it is left to the caller.
        if (disposing && !leaveOpen) inner.Dispose();
        base.Dispose(disposing);
    }
}
