/*
 * Serves a small tree of files through a ContentServer with two roots and checks the HTTP answers,
 * headers included. InitializeAsync writes the files and starts the server anew for each test
 * case, so a fault rule added in one test cannot reach another. Most requests ask for files with
 * the same ten digits, so a wrong offset, length or type shows at once. Files named both.txt hold
 * the name of their root instead, which tells which root answered.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Velmar.ContentHost.Tests;

/// <summary>What the content host's static files answer: types, caching, roots, ranges and validators.</summary>
public sealed class StaticFilesTests : IAsyncLifetime
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "velmar-static-" + Guid.NewGuid().ToString("N"));
    private ContentServer m_Server = null!;
    private HttpClient m_Http = null!;

    public async Task InitializeAsync()
    {
        string first = Path.Combine(m_Root, "first"), second = Path.Combine(m_Root, "second");
        Directory.CreateDirectory(Path.Combine(first, "cdn"));
        Directory.CreateDirectory(second);
        foreach (var name in new[] { "a.vpk", "DefaultPackage.version", "m.manifest.sig", "doc.json", "notes.txt", "pic.png", "no-extension" })
            File.WriteAllText(Path.Combine(second, name), "0123456789");
        File.WriteAllText(Path.Combine(first, "cdn", "both.txt"), "first");
        File.WriteAllText(Path.Combine(second, "both.txt"), "second");
        // The order matters, as the first root that has the file answers. "/cdn" covers only
        // addresses under that prefix, while the empty prefix covers everything.
        m_Server = new ContentServer([new ContentRoot("/cdn", Path.Combine(first, "cdn")), new ContentRoot("", second)]);
        await m_Server.StartAsync();
        m_Http = new HttpClient { BaseAddress = m_Server.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        m_Http.Dispose();
        await m_Server.DisposeAsync();
        try { Directory.Delete(m_Root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("a.vpk", "application/octet-stream")]
    [InlineData("DefaultPackage.version", "text/plain; charset=utf-8")]
    [InlineData("m.manifest.sig", "text/plain; charset=utf-8")]
    [InlineData("notes.txt", "text/plain; charset=utf-8")]
    [InlineData("doc.json", "application/json")]
    [InlineData("pic.png", "image/png")]
    [InlineData("no-extension", "application/octet-stream")]
    public async Task Any_file_is_served_with_its_type_uncached_and_with_validators(string name, string type)
    {
        using var resp = await m_Http.GetAsync(name);
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal(type, resp.Content.Headers.ContentType!.ToString());
        // A client may store the file but has to ask again before using it, and the ETag and the
        // modification date checked next are what it can ask with.
        Assert.Equal("no-cache", resp.Headers.CacheControl!.ToString());
        Assert.NotNull(resp.Headers.ETag);
        Assert.NotNull(resp.Content.Headers.LastModified);
        Assert.Equal("0123456789", await resp.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_first_root_with_the_file_answers()
    {
        Assert.Equal("first", await m_Http.GetStringAsync("cdn/both.txt"));
        Assert.Equal("second", await m_Http.GetStringAsync("both.txt"));
        // The file a.vpk lies at the top of the second root only. The first root lacks it, and the
        // second has no cdn folder, so neither can answer.
        Assert.Equal(HttpStatusCode.NotFound, (await m_Http.GetAsync("cdn/a.vpk")).StatusCode);
    }

    /// <summary>Range header, expected status and body.</summary>
    public static TheoryData<string, HttpStatusCode, string> Ranges => new()
    {
        { "bytes=4-", HttpStatusCode.PartialContent, "456789" },
        { "bytes=2-4", HttpStatusCode.PartialContent, "234" },
        { "bytes=-3", HttpStatusCode.PartialContent, "789" },
        { "bytes=20-", HttpStatusCode.RequestedRangeNotSatisfiable, "" },
        { "items=0-3", HttpStatusCode.OK, "0123456789" }, // an unknown unit is ignored
        { "bytes=0-1,4-5", HttpStatusCode.OK, "0123456789" }, // several ranges are not refused
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task Ranges_follow_the_rules_of_http(string range, HttpStatusCode status, string body)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, "a.vpk");
        // Added without validation, so the header reaches the server exactly as the row gives it,
        // the unknown unit included.
        req.Headers.TryAddWithoutValidation("Range", range);
        using var resp = await m_Http.SendAsync(req);
        Assert.Equal(status, resp.StatusCode);
        // A 416 answer states the full length in place of a range, so the client can correct its
        // request. The empty body in that row is not compared.
        if (status == HttpStatusCode.RequestedRangeNotSatisfiable) Assert.Equal("bytes */10", resp.Content.Headers.ContentRange!.ToString());
        else Assert.Equal(body, await resp.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Head_gives_the_length_and_faults_still_apply()
    {
        using (var head = await m_Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "a.vpk")))
        {
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            // HEAD sends no body, so the length must come from the header and equal what GET would
            // send.
            Assert.Equal(10, head.Content.Headers.ContentLength);
        }
        // Good for one request, which gets each byte inverted: "0", 0x30, arrives as 0xCF. The
        // length stays ten, so only a check of the content can notice.
        m_Server.Faults.Add(FaultRule.Corrupt("/a.vpk", times: 1));
        byte[] wrong = await m_Http.GetByteArrayAsync("a.vpk");
        Assert.Equal("0123456789"u8.ToArray().Select(b => (byte)~b), wrong);
        // The pattern covers everything under /cdn/. The first request uses the rule up with a
        // 503, and the same request then gets the file, as a client that retries would see it.
        m_Server.Faults.Add(FaultRule.Status("/cdn/*", 503, times: 1));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await m_Http.GetAsync("cdn/both.txt")).StatusCode);
        Assert.Equal("first", await m_Http.GetStringAsync("cdn/both.txt"));
    }
}
