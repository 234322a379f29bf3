/*
 * Tests packing and serving inside the test process, through Cli.Run and ContentServer. The
 * packing tests write a source tree, run the command line and then read the manifest, containers
 * and built-in copy back to check them against each other. The serving tests start a server on a
 * temporary folder, inject faults and compare what the client receives with the request log. Each
 * test creates its own folders below m_Root, which Dispose removes.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Velmar.AssetPackages;
using Velmar.ContentHost;

namespace Velmar.ContentHost.Tests;

public sealed class ContentHostTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "velmar-host-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A folder that was never created raises DirectoryNotFoundException, which is an IOException,
    /// so it is ignored here too; other exception types still surface.
    /// </summary>
    public void Dispose() { try { Directory.Delete(m_Root, true); } catch (IOException) { } }

    /// <summary>
    /// CRC-32 as zip and PNG define it (IEEE 802.3: reflected, polynomial 0xEDB88320), bit by bit: a reference of its
    /// own beside the package tool's, so the check does not ask the tool's library again.
    /// </summary>
    private static uint ReferenceCrc32(ReadOnlySpan<byte> bytes)
    {
        // Starting from all ones and inverting at the end are both part of the variant. Empty
        // input therefore gives 0.
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            // The lowest bit decides each step, as the reflected form requires. With crc
            // 0xFFFFFFFF and a first byte of 0 the bit is 1, so the shift gives 0x7FFFFFFF and the
            // XOR 0x92477CDF.
            for (int bit = 0; bit < 8; bit++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// The "crc32" the package tool writes into the manifest, and as decimal text into the built-in file list, is the
    /// IEEE CRC-32 of the plain container bytes, scrambled or not; containers larger than the tool's write buffer.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(165)]
    public async Task The_crc32_the_package_tool_writes_is_the_ieee_crc32_of_the_plain_container(int? scrambleKey)
    {
        // The reference is proved first; otherwise an error in it would look like an error in the
        // package tool.
        Assert.Equal(0xCBF43926u, ReferenceCrc32("123456789"u8)); // the reference on the variant's known answers
        Assert.Equal(0x414FA339u, ReferenceCrc32("The quick brown fox jumps over the lazy dog"u8));

        string src = Path.Combine(m_Root, "src"), host = Path.Combine(m_Root, "host"), builtin = Path.Combine(m_Root, "sa");
        // A fixed seed gives the same bytes on each run, so a failure can be repeated.
        var random = new Random(11);
        foreach (var (folder, size) in new[] { ("Game/HotfixDll", 200_000), ("Assets/Art", 3) })
        {
            Directory.CreateDirectory(Path.Combine(src, folder));
            var bytes = new byte[size];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(src, folder, "data.bytes"), bytes);
        }
        string[] args = ["pack", "--source", src, "--out", host, "--package", "DefaultPackage", "--version", "r1", "--builtin-out", builtin];
        // The option is added only when a key is given; the null case thus covers containers
        // stored plain.
        if (scrambleKey is int key) args = [.. args, "--scramble-key", key.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        Assert.Equal(0, await Cli.Run(args));

        var manifest = PackageManifest.Parse(File.ReadAllBytes(Path.Combine(host, "DefaultPackage_r1.manifest.json")), "DefaultPackage", "r1");
        var listed = BuiltinFileList.Parse(File.ReadAllText(Path.Combine(builtin, "BuildinFileManifest.json")));
        Assert.Equal(2, manifest.Files.Count);
        foreach (var f in manifest.Files)
        {
            byte[] plain = File.ReadAllBytes(Path.Combine(host, f.Name));
            Assert.Equal(scrambleKey is not null, f.Scrambled);
            // The file on disk is scrambled, but the checksum is taken over the plain bytes, so
            // the key is applied once more to undo it before computing.
            if (scrambleKey is int k) XorStream.Apply(plain, (byte)k);
            uint expected = ReferenceCrc32(plain);
            Assert.Equal(expected, f.Crc32);
            // The list holds the checksum as unsigned decimal text: 0xCBF43926 would read
            // 3421780262. Single also fails if the container is listed twice or not at all.
            Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), Assert.Single(listed, e => e.File == f.Name).Crc);
        }
    }

    [Fact]
    public async Task Keygen_and_pack_round_trip_through_the_command_line()
    {
        string src = Path.Combine(m_Root, "src"), host = Path.Combine(m_Root, "host"), keys = Path.Combine(m_Root, "keys"), builtin = Path.Combine(m_Root, "sa");
        Directory.CreateDirectory(Path.Combine(src, "Game/HotfixDll"));
        Directory.CreateDirectory(Path.Combine(src, "Assets/Art"));
        // Random content makes the later comparison meaningful: the bytes can match only if they
        // passed through packing, scrambling and reading back intact.
        var dll = RandomNumberGenerator.GetBytes(5000);
        File.WriteAllBytes(Path.Combine(src, "Game/HotfixDll/Game.Hotfix.dll.bytes"), dll);
        File.WriteAllText(Path.Combine(src, "Game/HotfixDll/notes.txt"), "hello");
        File.WriteAllText(Path.Combine(src, "Assets/Art/gray.mat"), """{"shader":"UI/Gray"}""");
        Assert.Equal(0, await Cli.Run(["keygen", "--out", keys]));
        Assert.Equal(0, await Cli.Run(["pack", "--source", src, "--out", host, "--package", "DefaultPackage", "--version", "r1.0",
            "--key", Path.Combine(keys, "private.pem"), "--builtin-out", builtin, "--scramble-key", "165"]));

        byte[] manifestBytes = File.ReadAllBytes(Path.Combine(host, "DefaultPackage_r1.0.manifest.json"));
        string sig = File.ReadAllText(Path.Combine(host, "DefaultPackage_r1.0.manifest.sig"));
        // The signature is checked over the bytes exactly as stored, and the same array is parsed
        // below, so what is verified is what is read.
        Assert.Equal("", ManifestSignature.Check(manifestBytes, sig, [File.ReadAllText(Path.Combine(keys, "public.pem"))]));
        Assert.Equal("r1.0", File.ReadAllText(Path.Combine(host, "DefaultPackage.version")));
        var m = PackageManifest.Parse(manifestBytes, "DefaultPackage", "r1.0");
        Assert.Equal(2, m.Files.Count); // one container per source folder
        var a = m.FindAsset("Assets/Game/HotfixDll/Game.Hotfix.dll.bytes")!;
        Assert.Equal(AssetKind.Bytes, a.Kind);
        Assert.Equal(AssetKind.Material, m.FindAsset("Assets/Art/gray.mat")!.Kind);
        Assert.Equal(AssetKind.Text, m.FindAsset("Assets/Game/HotfixDll/notes.txt")!.Kind);
        var f = m.FindFile(a.FileName)!;
        string stored = Path.Combine(host, f.Name);
        Assert.Equal(f.Size, new FileInfo(stored).Length);
        // Size and SHA-256 describe the stored, scrambled file, whereas the CRC-32 further down
        // describes the plain container. Mixing up the two would break one of these checks.
        Assert.Equal(f.Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(stored))));
        // The name starts with the first 16 hex digits of the hash, which ties it to the content.
        Assert.StartsWith(f.Sha256[..16], f.Name);
        Assert.True(f.Scrambled);
        byte[] plain = File.ReadAllBytes(stored);
        XorStream.Apply(plain, 165);
        Assert.Equal(f.Crc32, System.IO.Hashing.Crc32.HashToUInt32(plain));
        // Reads the entry through a descrambling stream, as an alternative to descrambling the
        // whole array as above.
        using (var s = new XorStream(File.OpenRead(stored), 165))
            Assert.Equal(dll, Container.ReadEntry(s, a.Location));
        // built-in copy and its file list
        Assert.True(File.Exists(Path.Combine(builtin, "Packages/DefaultPackage", f.Name)));
        var list = BuiltinFileList.Parse(File.ReadAllText(Path.Combine(builtin, "BuildinFileManifest.json")));
        Assert.Contains(new BuiltinFileEntry("DefaultPackage", f.Name, f.CrcText), list);
        // A file counts as built-in only if its checksum matches as well; the next line uses the
        // same name with a wrong one and must get false.
        Assert.True(new BuiltinFileQuery(() => File.ReadAllText(Path.Combine(builtin, "BuildinFileManifest.json"))).IsBuiltin("DefaultPackage", f.Name, f.CrcText));
        Assert.False(new BuiltinFileQuery(() => File.ReadAllText(Path.Combine(builtin, "BuildinFileManifest.json"))).IsBuiltin("DefaultPackage", f.Name, "1"));
        // the private key is readable by its owner only
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(keys, "private.pem")));
    }

    [Fact]
    public async Task A_request_is_in_the_log_once_its_answer_began_and_is_completed_when_the_client_gives_up()
    {
        string dir = Path.Combine(m_Root, "site");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "big.bin"), new byte[64 * 1024]);
        await using var server = new ContentServer(dir);
        await server.StartAsync();
        // The answer stops after 1000 of 65536 bytes. The stall of one minute outlasts the 30
        // seconds waited below, so the abort recorded there comes from the client leaving and not
        // from the stall running out.
        server.Faults.Add(FaultRule.StallAfter("/big.bin", 1000, TimeSpan.FromMinutes(1)));
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        // ResponseHeadersRead returns before the body is complete; the default would buffer it all
        // and sit through the stall. Leaving the block with the body unread makes the client give
        // up.
        using (var response = await http.GetAsync("big.bin", HttpCompletionOption.ResponseHeadersRead))
        {
            await using var body = await response.Content.ReadAsStreamAsync();
            Assert.True(await body.ReadAsync(new byte[1]) > 0);
            // the answer is under way and stalls: the request is counted with its status already
            var record = Assert.Single(server.RequestLog.Items);
            Assert.Equal((200, FaultKind.Stall, false), (record.Status, record.Fault, record.Aborted));
        }
        // the client gave up; the server sees the cut and completes the same entry
        Assert.True(server.RequestLog.WaitFor(r => r[0].Aborted, TimeSpan.FromSeconds(30)), "the cut was never recorded");
        // Still one entry: the abort updated the existing record and did not add a second.
        Assert.Equal(1, server.RequestLog.Count("/big.bin"));
    }

    [Fact]
    public async Task Server_serves_ranges_refuses_escapes_and_takes_faults_over_http()
    {
        string dir = Path.Combine(m_Root, "site");
        Directory.CreateDirectory(Path.Combine(dir, "a"));
        // The secret lies beside the served folder, where the escaping path below would lead.
        File.WriteAllText(Path.Combine(m_Root, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(dir, "a/f.bin"), "0123456789");
        await using var server = new ContentServer(dir);
        server.MapEndpoints(e => e.MapGetText("/api/ping", "pong"));
        await server.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        Assert.Equal("0123456789", await http.GetStringAsync("a/f.bin"));
        Assert.Equal("pong", await http.GetStringAsync("api/ping"));
        // An open range from offset 4 of the ten bytes must return the last six, "456789".
        using (var req = new HttpRequestMessage(HttpMethod.Get, "a/f.bin") { Headers = { Range = new(4, null) } })
        using (var resp = await http.SendAsync(req))
        {
            Assert.Equal(HttpStatusCode.PartialContent, resp.StatusCode);
            Assert.Equal(4, resp.Content.Headers.ContentRange!.From);
            Assert.Equal("456789", await resp.Content.ReadAsStringAsync());
        }
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("a/%2e%2e/%2e%2e/secret.txt")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("missing")).StatusCode);

        // Times = 1 uses the rule up on the first match, so the second of the two requests below
        // gets 200 again.
        var rule = new FaultRule { Path = "/a/*", Kind = FaultKind.Status, StatusCode = 503, Times = 1 };
        Assert.Equal(HttpStatusCode.NoContent, (await http.PostAsJsonAsync("_control/faults", rule, new System.Text.Json.JsonSerializerOptions(System.Text.Json.JsonSerializerDefaults.Web))).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("a/f.bin")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("a/f.bin")).StatusCode);
        server.Faults.Add(FaultRule.TruncateAt("/a/f.bin", 3, times: 1));
        // The call returns normally, so the shortened answer is complete in itself: its declared
        // length cannot still be 10, or the client would throw.
        Assert.Equal("012", await http.GetStringAsync("a/f.bin"));
        server.Faults.Add(FaultRule.ResetAfter("/a/f.bin", 2, times: 1));
        // A reset breaks the transfer midway. ThrowsAnyAsync accepts derived exception types,
        // since the client may wrap the failure.
        await Assert.ThrowsAnyAsync<Exception>(() => http.GetStringAsync("a/f.bin"));
        // The six are the full read, the range, the 503, the 200 after it, the truncated answer
        // and the reset one; faulted requests are logged too.
        Assert.Equal(6, server.RequestLog.Count("/a/f.bin"));
        Assert.Contains("\"status\":503", await http.GetStringAsync("_control/requests"));
    }
}

internal static class EndpointExtensions
{
    public static void MapGetText(this Microsoft.AspNetCore.Routing.IEndpointRouteBuilder e, string path, string text) =>
        Microsoft.AspNetCore.Builder.EndpointRouteBuilderExtensions.MapGet(e, path, () => text);
}
