/*
 * Builds a folder tree full of links and dot names, serves it through three roots and requests
 * each path of a table with GET and HEAD. InitializeAsync writes the files, then the links, then
 * starts the server and points the client at it; DisposeAsync takes this down in reverse. A last
 * test asks ContainedFileProvider directly how it resolves or refuses a root.
 */
using System.Net;

namespace Velmar.ContentHost.Tests;

/// <summary>
/// What the content host never serves: files whose real location (links resolved) is outside the real location of
/// their root, and paths with a segment beginning with ".". Links that stay inside are served, also below a root that
/// is itself a link.
/// </summary>
public sealed class ContainmentTests : IAsyncLifetime
{
    private readonly string m_Base = Path.Combine(Path.GetTempPath(), "velmar-contain-" + Guid.NewGuid().ToString("N"));
    private ContentServer m_Server = null!;
    private HttpClient m_Http = null!;

    private string P(string rel) => Path.Combine(m_Base, rel);

    private void Write(string rel, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(P(rel))!);
        File.WriteAllText(P(rel), text);
    }

    /// <summary>
    /// Unlike Write, this makes no parent folders, so the files have to be written first. The
    /// target itself need not exist, which the dangling and looping links rely on.
    /// </summary>
    private void Link(string rel, string target) => File.CreateSymbolicLink(P(rel), target.Replace("{base}", m_Base, StringComparison.Ordinal));

    public async Task InitializeAsync()
    {
        Write("outside/secret.txt", "secret");
        Write("outside/dir/deep.txt", "deep secret");
        Write("site/in.txt", "in");
        Write("site/sub/in2.txt", "in2");
        Write("site/v1.2/a.b.txt", "dotted names");
        Write("site/.env", "TOKEN=1");
        Write("site/.git/config", "[remote]");
        Write("site/sub/.hidden", "hidden");
        Write("site/.well-known/x.txt", "x");
        // The dot folder lies above the root, not in the request path, so it must not block the
        // file.
        Write(".parent/site2/file.txt", "under a dot-folder of the host's own");
        Link("site/link-in", "in.txt");
        Link("site/link-sub", "sub");
        Link("site/link-abs-in", "{base}/site/in.txt");
        Link("site/link-back", "../site/sub/in2.txt");
        // The target passes through another link, root-link, made further down. Its text does not
        // begin with the site folder, yet it resolves to site/in.txt and must be served.
        Link("site/link-via-root-link", "{base}/root-link/in.txt");
        Link("site/link-out", "../outside/secret.txt");
        Link("site/link-out-abs", "{base}/outside/secret.txt");
        Link("site/link-out-dir", "../outside");
        // Counted from site/sub, this reaches outside/dir. The table requests it directly and also
        // through link-sub, where an escaping link lies behind a harmless one.
        Link("site/sub/link-up-out", "../../outside/dir");
        // Two steps lead out: chain points to link-out, which lies inside the root, and only the
        // next step leaves it. Following just one link would let the secret through.
        Link("site/chain", "link-out");
        Link("site/dangling", "nothing-here");
        Link("site/loop-a", "loop-b");
        Link("site/loop-b", "loop-a");
        Link("root-link", "site");
        // The folders and links must exist by now, because a missing root is refused. The first
        // two roots answer below /linked and /dot-parent, the third without a prefix.
        m_Server = new ContentServer([ContentRoot.Parse("/linked=" + P("root-link")), ContentRoot.Parse("/dot-parent=" + P(".parent/site2")), ContentRoot.Parse(P("site"))]);
        await m_Server.StartAsync();
        // The address is read only after the start, when the server is listening.
        m_Http = new HttpClient { BaseAddress = m_Server.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        m_Http.Dispose();
        await m_Server.DisposeAsync();
        try { Directory.Delete(m_Base, true); } catch (IOException) { }
    }

    /// <summary>Request path and the body served, or null for 404.</summary>
    public static TheoryData<string, string?> Paths => new()
    {
        { "in.txt", "in" },
        { "v1.2/a.b.txt", "dotted names" },
        { "link-in", "in" },
        { "link-sub/in2.txt", "in2" },
        { "link-abs-in", "in" },
        { "link-back", "in2" },
        { "link-via-root-link", "in" },
        { "linked/in.txt", "in" },
        { "linked/link-sub/in2.txt", "in2" },
        { "linked/link-abs-in", "in" },
        { "dot-parent/file.txt", "under a dot-folder of the host's own" },
        { "link-out", null },
        { "link-out-abs", null },
        { "link-out-dir/secret.txt", null },
        { "link-out-dir/dir/deep.txt", null },
        { "sub/link-up-out/deep.txt", null },
        { "link-sub/link-up-out/deep.txt", null },
        { "chain", null },
        { "linked/link-out", null },
        { "linked/chain", null },
        { "dangling", null },
        { "loop-a", null },
        { "sub", null },
        { ".env", null },
        { "%2eenv", null },
        { ".git/config", null },
        { "%2Egit/config", null },
        { "sub/.hidden", null },
        { "link-sub/.hidden", null },
        { ".well-known/x.txt", null },
        { "linked/.env", null },
        { "a/%2e%2e/.env", null },
        { "a/%2e%2e/%2e%2e/outside/secret.txt", null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task Only_files_really_inside_a_root_and_without_a_dot_segment_are_served(string path, string? body)
    {
        using var get = await m_Http.GetAsync(path);
        // HEAD must agree with GET, or it would reveal that a refused file exists.
        using var head = await m_Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, path));
        if (body is null)
        {
            Assert.Equal(HttpStatusCode.NotFound, get.StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, head.StatusCode);
            return;
        }
        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(body, await get.Content.ReadAsStringAsync());
        // Comparing characters with bytes works because the bodies in the table are plain ASCII:
        // "in2" has length 3 either way.
        Assert.Equal(body.Length, head.Content.Headers.ContentLength);
    }

    [Fact]
    public void A_root_is_resolved_once_and_a_missing_one_is_refused()
    {
        // Root reports the folder behind the link, not the path that was given.
        Assert.Equal(P("site"), new ContainedFileProvider(P("root-link")).Root);
        Assert.Throws<DirectoryNotFoundException>(() => new ContainedFileProvider(P("dangling-root")));
        Link("dangling-root", "nowhere");
        // The name now exists as a link but its target does not, and that must fail just like the
        // absent name before it.
        Assert.Throws<DirectoryNotFoundException>(() => new ContainedFileProvider(P("dangling-root")));
    }
}
