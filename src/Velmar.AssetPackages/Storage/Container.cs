/*
 * Reads and writes a content container whose entry table precedes all its data. ReadTable
 * validates the header and entries and leaves the stream at the first data byte, which ReadEntry
 * relies on to find one entry's bytes. Write produces the same layout from source files, laying
 * their data end to end in list order. The methods share no state, and the caller keeps ownership
 * of the streams passed in.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velmar.AssetPackages;

/// <summary>
/// The content container (".vpk", little-endian):
/// magic "VPK1" | u16 format = 1 | u16 flags = 0 | u32 entry count |
/// per entry: u16 location length | UTF-8 location | u8 kind | u64 offset from the data start | u64 length |
/// then the data.
/// </summary>
public static class Container
{
    public static ReadOnlySpan<byte> Magic => "VPK1"u8;
    public const int MaxEntries = 1 << 20;
    /// <summary>
    /// Counts UTF-8 bytes, not characters; reader and writer both enforce it, and it fits the u16
    /// length field.
    /// </summary>
    public const int MaxLocationBytes = 4096;

    public sealed record Entry(string Location, AssetKind Kind, long Offset, long Length);

    /// <summary>Reads the entry table; <paramref name="dataStart"/> is where the data begins.</summary>
    public static List<Entry> ReadTable(Stream plain, out long dataStart)
    {
        Span<byte> head = stackalloc byte[12];
        ReadExactly(plain, head);
        if (!head[..4].SequenceEqual(Magic)) throw new PackageException("not a content container (bad magic)");
        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(head[4..]);
        if (format != 1) throw new PackageException($"unsupported container format {format}");
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(head[8..]);
        // Checked before the cast and the list's allocation, so a damaged count cannot reserve a
        // huge list.
        if (count > MaxEntries) throw new PackageException("container entry count out of range");
        var list = new List<Entry>((int)count);
        long pos = 12;
        Span<byte> fixedPart = stackalloc byte[17];
        // One buffer serves every entry; the length check below keeps n within it.
        byte[] name = new byte[MaxLocationBytes];
        Span<byte> len = stackalloc byte[2];
        for (uint i = 0; i < count; i++)
        {
            ReadExactly(plain, len);
            int n = BinaryPrimitives.ReadUInt16LittleEndian(len);
            if (n == 0 || n > MaxLocationBytes) throw new PackageException("container location length out of range");
            ReadExactly(plain, name.AsSpan(0, n));
            ReadExactly(plain, fixedPart);
            string loc = Encoding.UTF8.GetString(name, 0, n);
            var kind = (AssetKind)fixedPart[0];
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(fixedPart[1..]);
            long length = (long)BinaryPrimitives.ReadUInt64LittleEndian(fixedPart[9..]);
            // A stored value of 2^63 or more turns negative in the cast to long and is refused
            // here.
            if (off < 0 || length < 0) throw new PackageException("container entry out of range");
            list.Add(new Entry(loc, kind, off, length));
            // Counts the bytes consumed: length field, location, then kind, offset and length (1 +
            // 8 + 8 = 17). A single entry with a 5-byte location puts the data at 12 + 2 + 5 + 17
            // = 36.
            pos += 2 + n + 17;
        }
        dataStart = pos;
        return list;
    }

    /// <summary>The bytes of one entry, or null when the container has no such location.</summary>
    public static byte[]? ReadEntry(Stream plain, string location)
    {
        var table = ReadTable(plain, out long dataStart);
        // Locations match exactly, case included; of duplicates the first in the table wins.
        var e = table.FirstOrDefault(x => x.Location == location);
        if (e is null) return null;
        if (e.Length > Array.MaxLength) throw new PackageException("container entry too large to load");
        long at = dataStart + e.Offset;
        if (plain.CanSeek)
        {
            if (at + e.Length > plain.Length) throw new PackageException("container entry beyond the end of the file");
            // The position is absolute, so a seekable container must begin at position 0 of its
            // stream.
            plain.Position = at;
        }
        else
        {
            // The stream already stands at dataStart, so the distance left equals the entry's
            // offset.
            long skip = at - dataStart;
            // not seekable: table already read, skip forward
            byte[] sink = new byte[81920];
            while (skip > 0) { int r = plain.Read(sink, 0, (int)Math.Min(sink.Length, skip)); if (r <= 0) throw new PackageException("container truncated"); skip -= r; }
        }
        // An entry of length zero gives an empty array, which callers can tell from the null of an
        // unknown location.
        var bytes = new byte[e.Length];
        ReadExactly(plain, bytes);
        return bytes;
    }

    public sealed record Source(string Location, AssetKind Kind, string Path);

    /// <summary>Writes a container of the source files to <paramref name="output"/>, streaming each file.</summary>
    public static void Write(Stream output, IReadOnlyList<Source> sources)
    {
        // Lengths are taken first because the table goes out before the data; a source file must
        // keep its length until it is copied, or the later offsets no longer fit.
        var lengths = sources.Select(s => new FileInfo(s.Path).Length).ToArray();
        // The table is built in memory, so a missing file or a refused location throws before
        // anything reaches the output.
        var head = new MemoryStream();
        Span<byte> b8 = stackalloc byte[8];
        head.Write(Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(b8, 1); head.Write(b8[..2]);
        BinaryPrimitives.WriteUInt16LittleEndian(b8, 0); head.Write(b8[..2]);
        BinaryPrimitives.WriteUInt32LittleEndian(b8, (uint)sources.Count); head.Write(b8[..4]);
        long offset = 0;
        for (int i = 0; i < sources.Count; i++)
        {
            byte[] loc = Encoding.UTF8.GetBytes(sources[i].Location);
            if (loc.Length is 0 or > MaxLocationBytes) throw new ArgumentException($"location too long: {sources[i].Location}");
            BinaryPrimitives.WriteUInt16LittleEndian(b8, (ushort)loc.Length); head.Write(b8[..2]);
            head.Write(loc);
            head.WriteByte((byte)sources[i].Kind);
            BinaryPrimitives.WriteUInt64LittleEndian(b8, (ulong)offset); head.Write(b8);
            BinaryPrimitives.WriteUInt64LittleEndian(b8, (ulong)lengths[i]); head.Write(b8);
            // Offsets are running sums: files of 10, 20 and 5 bytes get 0, 10 and 30.
            offset += lengths[i];
        }
        head.Position = 0;
        head.CopyTo(output);
        // Must follow the same order as the table loop, since the offsets assume it.
        foreach (var s in sources)
        {
            using var f = new FileStream(s.Path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            f.CopyTo(output, 1 << 16);
        }
    }

    private static void ReadExactly(Stream s, Span<byte> buf)
    {
        // A short stream becomes a PackageException, the type the other format errors use.
        try { s.ReadExactly(buf); }
        catch (EndOfStreamException) { throw new PackageException("container truncated"); }
    }
}
