using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Velmar.ContentHost;

/// <summary>
/// The files of one folder for the static-file middleware, and nothing outside it. Not found: a path with a segment
/// beginning with "." (dot-files and dot-folders such as ".git/config" or ".env", which the package tool never packs
/// and no client asks for), and a path whose real location, every link resolved, is outside the real location of the
/// folder. The folder itself is resolved once, when the provider is made, so a folder that is a link serves what it
/// points at; links that stay inside are followed. No directory listings, no change tokens.
/// </summary>
public sealed class ContainedFileProvider : IFileProvider
{
    /// <summary>Links followed for one path before it counts as a loop.</summary>
    private const int MaxLinks = 40;

    /// <param name="root">An existing folder.</param>
    public ContainedFileProvider(string root)
    {
        string full = Path.GetFullPath(root);
        Root = Resolve(Path.GetPathRoot(full)!, Segments(full)) is { } real && Directory.Exists(real)
            ? real
            : throw new DirectoryNotFoundException($"no folder '{full}' to serve");
        m_Inside = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
    }

    private readonly string m_Inside; // what every real path inside the root starts with

    /// <summary>The folder's real location (all links resolved).</summary>
    public string Root { get; }

    public IFileInfo GetFileInfo(string subpath)
    {
        var segments = Segments(subpath ?? "");
        if (segments.Any(s => s.StartsWith('.') || s.Contains('\\') || s.Contains('\0'))) return new NotFoundFileInfo(subpath ?? "");
        string? real = Resolve(Root, segments);
        if (real is null || !real.StartsWith(m_Inside, StringComparison.Ordinal))
            return new NotFoundFileInfo(subpath ?? "");
        var file = new FileInfo(real);
        return file.Exists ? new PhysicalFileInfo(file) : new NotFoundFileInfo(subpath ?? "");
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    private static List<string> Segments(string path) =>
        path.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar).Where(s => s.Length > 0).ToList();

    /// <summary>
    /// The real location of <paramref name="start"/> (itself real) followed by <paramref name="segments"/>, as
    /// realpath(3) gives it: each link is replaced by its target, relative to the link's folder; null when a part is
    /// missing or the links loop.
    /// </summary>
    private static string? Resolve(string start, List<string> segments)
    {
        var pending = new Stack<string>(Enumerable.Reverse(segments));
        string current = start;
        int links = 0;
        while (pending.TryPop(out var segment))
        {
            if (segment == ".") continue;
            if (segment == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Join(current, segment);
            var entry = new FileInfo(next);
            string? target = entry.LinkTarget;
            if (target is null)
            {
                if (!Path.Exists(next)) return null; // not a link: a missing file or folder
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            if (Path.IsPathRooted(target)) current = Path.GetPathRoot(target)!;
            foreach (var s in Enumerable.Reverse(Segments(target))) pending.Push(s);
        }
        return current;
    }
}
