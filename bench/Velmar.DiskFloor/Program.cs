using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Velmar.DiskFloor;

/// <summary>
/// The floor a package download cannot go below on this machine. With a folder, no network: every file of it is read,
/// hashed with SHA-256 (its name must start with the first 16 hex digits of the hash, as package files are named)
/// and written to its place under files/&lt;first 2 characters&gt;/ of the output folder, a number of files at once.
/// With <c>--urls</c>, the same over HTTP with a bare <see cref="HttpClient"/>: each file fetched into memory, hashed
/// and written the same way, the floor of the runtime's HTTP client. Each worker receives into one buffer of its own
/// and writes from it: no allocation per file.
/// </summary>
/// <remarks>
/// Usage: Velmar.DiskFloor SOURCE OUT [AT_ONCE=10] | Velmar.DiskFloor --urls FILE OUT [AT_ONCE=10].
/// Exit 1 when a file's bytes do not match its name.
/// </remarks>
public static class Program
{
    private const int MaxFileBytes = 64 << 20;

    public static async Task<int> Main(string[] args)
    {
        bool http = args.Length > 0 && args[0] == "--urls";
        if (http) args = args[1..];
        if (args.Length is < 2 or > 3)
        {
            Console.Error.WriteLine("usage: Velmar.DiskFloor SOURCE OUT [AT_ONCE=10] | Velmar.DiskFloor --urls FILE OUT [AT_ONCE=10]");
            return 2;
        }
        string output = Path.Combine(args[1], "files");
        int atOnce = args.Length == 3 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10;
        int bad = http ? await FetchAsync(File.ReadAllLines(args[0]), output, atOnce) : Copy(args[0], output, atOnce);
        if (bad > 0) Console.Error.WriteLine($"{bad} file(s) do not match their names");
        return bad > 0 ? 1 : 0;
    }

    private static int Copy(string source, string output, int atOnce)
    {
        var files = new DirectoryInfo(source).GetFiles("*.vpk");
        int largest = files.Length == 0 ? 0 : (int)files.Max(f => f.Length);
        // each folder is made once, as a cache of these files would be
        foreach (string shard in files.Select(f => f.Name[..2]).Distinct()) Directory.CreateDirectory(Path.Combine(output, shard));
        int bad = 0;
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = atOnce }, () => new byte[largest], (file, _, buffer) =>
        {
            int n = 0, got;
            using (var src = File.OpenHandle(file.FullName))
                while (n < buffer.Length && (got = RandomAccess.Read(src, buffer.AsSpan(n), n)) > 0) n += got;
            if (n != file.Length || !Place(output, file.Name, buffer.AsSpan(0, n))) Interlocked.Increment(ref bad);
            return buffer;
        }, _ => { });
        return bad;
    }

    private static async Task<int> FetchAsync(string[] urls, string output, int atOnce)
    {
        using var client = new HttpClient();
        var shards = new ConcurrentDictionary<string, byte>(StringComparer.Ordinal);
        int bad = 0, next = -1;
        var workers = Enumerable.Range(0, atOnce).Select(_ => Task.Run(async () =>
        {
            byte[] buffer = new byte[64 * 1024];
            int i;
            while ((i = Interlocked.Increment(ref next)) < urls.Length)
            {
                string name = urls[i][(urls[i].LastIndexOf('/') + 1)..];
                long length;
                int n;
                for (int attempt = 1; ; attempt++)
                {
                    try
                    {
                        (buffer, length, n) = await FetchOneAsync(client, urls[i], buffer);
                        break;
                    }
                    catch (Exception e) when (attempt < 5 && e is HttpRequestException or IOException)
                    {
                        // a server with a short accept queue resets connections under ten at once: try again
                        Interlocked.Increment(ref s_Retries);
                        await Task.Delay(50 * attempt);
                    }
                }
                if (!shards.ContainsKey(name[..2]))
                {
                    Directory.CreateDirectory(Path.Combine(output, name[..2]));
                    shards.TryAdd(name[..2], 0);
                }
                if (n != length || !Place(output, name, buffer.AsSpan(0, n))) Interlocked.Increment(ref bad);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        if (s_Retries > 0) Console.Error.WriteLine($"{s_Retries} request(s) sent again after a failure");
        return bad;
    }

    private static int s_Retries;

    /// <summary>
    /// One GET into <paramref name="buffer"/>, or into a larger one when the body does not fit: the buffer, the length
    /// the server gave (else the limit) and the bytes read.
    /// </summary>
    private static async Task<(byte[] Buffer, long Length, int Read)> FetchOneAsync(HttpClient client, string url, byte[] buffer)
    {
        using var resp = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        resp.EnsureSuccessStatusCode();
        long length = resp.Content.Headers.ContentLength ?? MaxFileBytes;
        if (length >= buffer.Length) buffer = new byte[Math.Min(length + 1, MaxFileBytes)];
        int n = 0, got;
        await using (var body = await resp.Content.ReadAsStreamAsync())
            while (n < buffer.Length && (got = await body.ReadAsync(buffer.AsMemory(n))) > 0) n += got;
        return (buffer, length, n);
    }

    /// <summary>Writes the bytes to their place when their SHA-256 starts with the name's 16 hex digits.</summary>
    private static bool Place(string output, string name, ReadOnlySpan<byte> bytes)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes, hash);
        if (!name.StartsWith(Convert.ToHexStringLower(hash[..8]), StringComparison.Ordinal)) return false;
        using var dst = File.OpenHandle(Path.Combine(output, name[..2], name), FileMode.CreateNew, FileAccess.Write);
        RandomAccess.Write(dst, bytes, 0);
        return true;
    }
}
