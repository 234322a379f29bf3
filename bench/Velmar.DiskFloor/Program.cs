using System.Security.Cryptography;

namespace Velmar.DiskFloor;

/// <summary>
/// The floor a package download cannot go below on this machine, with no network: every file of a folder is read,
/// hashed with SHA-256 (its name must start with the first 16 hex digits of the hash, as package files are named)
/// and written to its place under files/&lt;first 2 characters&gt;/ of the output folder, a number of files at once.
/// Each worker reads into one buffer of its own and writes from it: no allocation per file.
/// </summary>
/// <remarks>Usage: Velmar.DiskFloor SOURCE OUT [AT_ONCE=10]. Exit 1 when a file's bytes do not match its name.</remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length is < 2 or > 3)
        {
            Console.Error.WriteLine("usage: Velmar.DiskFloor SOURCE OUT [AT_ONCE=10]");
            return 2;
        }
        string output = Path.Combine(args[1], "files");
        int atOnce = args.Length == 3 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10;
        var files = new DirectoryInfo(args[0]).GetFiles("*.vpk");
        int largest = files.Length == 0 ? 0 : (int)files.Max(f => f.Length);
        // each folder is made once, as a cache of these files would be
        foreach (string shard in files.Select(f => f.Name[..2]).Distinct()) Directory.CreateDirectory(Path.Combine(output, shard));
        int bad = 0;
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = atOnce }, () => new byte[largest], (file, _, buffer) =>
        {
            int n = 0, got;
            using (var src = File.OpenHandle(file.FullName))
                while (n < buffer.Length && (got = RandomAccess.Read(src, buffer.AsSpan(n), n)) > 0) n += got;
            Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
            SHA256.HashData(buffer.AsSpan(0, n), hash);
            if (n != file.Length || !file.Name.StartsWith(Convert.ToHexStringLower(hash[..8]), StringComparison.Ordinal))
            {
                Interlocked.Increment(ref bad);
                return buffer;
            }
            using (var dst = File.OpenHandle(Path.Combine(output, file.Name[..2], file.Name), FileMode.CreateNew, FileAccess.Write))
                RandomAccess.Write(dst, buffer.AsSpan(0, n), 0);
            return buffer;
        }, _ => { });
        if (bad > 0) Console.Error.WriteLine($"{bad} file(s) do not match their names");
        return bad > 0 ? 1 : 0;
    }
}
