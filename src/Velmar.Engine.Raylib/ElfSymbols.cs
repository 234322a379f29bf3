using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Velmar.Engine.Raylib;

/// <summary>
/// Addresses of functions inside a loaded ELF shared library that the library does not export, read from the
/// library file's own symbol table (".symtab") and checked against one function it does export. Null when the file is
/// not a 64-bit little-endian ELF file, has no symbol table (a stripped build), lacks a name, or the check fails.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolSize = 24, SectionHeaderSize = 64, SymbolTable = 2, FunctionType = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName, FileBase, SymbolName, SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(IntPtr address, out DlInfo info);

    /// <param name="exported">The address of <paramref name="exportedName"/>, a function the library exports.</param>
    /// <param name="exportedName">Its name, looked up in the symbol table too to check the table against the loaded library.</param>
    /// <param name="names">The functions wanted.</param>
    public static Dictionary<string, IntPtr>? Find(IntPtr exported, string exportedName, params string[] names)
    {
        if (!OperatingSystem.IsLinux() || exported == IntPtr.Zero) return null;
        try
        {
            if (DlAddr(exported, out var info) == 0 || info.FileName == IntPtr.Zero) return null;
            string? path = Marshal.PtrToStringUTF8(info.FileName);
            if (path is null || ReadFunctions(path, [exportedName, .. names]) is not { } offsets) return null;
            if (!offsets.TryGetValue(exportedName, out ulong own) || info.FileBase + (nint)own != exported) return null;
            var found = new Dictionary<string, IntPtr>();
            foreach (string name in names)
            {
                if (!offsets.TryGetValue(name, out ulong offset)) return null;
                found[name] = info.FileBase + (nint)offset;
            }
            return found;
        }
        // a file whose offsets or sizes lie outside what it holds is as unusable as one that cannot be read
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException
                                     or ArgumentOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>The offsets from the load address of the named defined functions in the file's symbol table.</summary>
    private static Dictionary<string, ulong>? ReadFunctions(string path, string[] names)
    {
        using var file = File.OpenHandle(path);
        var header = new byte[64];
        if (RandomAccess.Read(file, header, 0) < header.Length || !header.AsSpan(0, 4).SequenceEqual("\u007FELF"u8) || header[4] != 2 || header[5] != 1)
            return null;
        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        var sections = new byte[sectionCount * SectionHeaderSize];
        if (RandomAccess.Read(file, sections, sectionsAt) < sections.Length) return null;
        for (int i = 0; i < sectionCount; i++)
        {
            var section = sections.AsSpan(i * SectionHeaderSize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[40..]);
            if (link >= sectionCount) return null;
            byte[] symbols = ReadSection(file, section), strings = ReadSection(file, sections.AsSpan(link * SectionHeaderSize, SectionHeaderSize));
            return Match(symbols, strings, names);
        }
        return null;
    }

    private static byte[] ReadSection(Microsoft.Win32.SafeHandles.SafeFileHandle file, ReadOnlySpan<byte> header)
    {
        long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
        var bytes = new byte[checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[32..]))];
        if (RandomAccess.Read(file, bytes, offset) < bytes.Length) throw new IOException("The library file ends inside a section.");
        return bytes;
    }

    private static Dictionary<string, ulong> Match(byte[] symbols, byte[] strings, string[] names)
    {
        var wanted = names.ToDictionary(n => n, n => Encoding.UTF8.GetBytes(n));
        var found = new Dictionary<string, ulong>();
        for (int at = 0; at + SymbolSize <= symbols.Length && found.Count < wanted.Count; at += SymbolSize)
        {
            var symbol = symbols.AsSpan(at, SymbolSize);
            if ((symbol[4] & 0xF) != FunctionType || BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) == 0) continue; // a function defined here
            int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
            if (nameAt <= 0 || nameAt >= strings.Length) continue;
            int end = Array.IndexOf(strings, (byte)0, nameAt);
            var name = strings.AsSpan(nameAt, (end < 0 ? strings.Length : end) - nameAt);
            foreach (var (text, bytes) in wanted)
                if (name.SequenceEqual(bytes)) found.TryAdd(text, BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]));
        }
        return found;
    }
}
