/*
 * Collects the Markdown documents under the repository root, and for each one Missing yields a
 * line of text per place that is not there. Links are resolved from the document's own folder and
 * their anchors compared with the target's headings, while quoted paths are looked up from the
 * root, src and tests. The test joins the lines of all documents into one failure message, so a
 * single run shows every broken place.
 */
using System.Text.RegularExpressions;
using Velmar.App.Tests.Views;

namespace Velmar.App.Tests;

/// <summary>The repository's documents name only places that exist: their links, the anchors they point at and the paths they quote.</summary>
public partial class DocumentPlacesTests
{
    private static readonly string[] s_Skipped = ["bin", "obj", "node_modules", "artifacts", ".git"];

    /// <summary>
    /// The skipped names are compared with the segments below the root only, so a checkout that
    /// itself lies under a folder called bin is still searched.
    /// </summary>
    private static IEnumerable<string> Documents(string root) =>
        Directory.EnumerateFiles(root, "*.md", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(root, f).Split(Path.DirectorySeparatorChar).Any(s_Skipped.Contains));

    [GeneratedRegex(@"\]\((?<target>[^)\s#]*)(?:#(?<anchor>[^)\s]+))?\)")]
    private static partial Regex Link();

    // a quoted path from the top of the repository, or a project folder and a path in it (under src/ or tests/)
    [GeneratedRegex(@"`(?<path>(?:src|tests|samples|bench|tools|scripts|docs|\.ci)/[^`\s]*|(?:Velmar|Game)\.[A-Za-z.]+/[^`\s]*)`")]
    private static partial Regex QuotedPath();

    [GeneratedRegex(@"^#+ (?<title>.+)$", RegexOptions.Multiline)]
    private static partial Regex Heading();

    /// <summary>The anchor a heading gets: lower case, punctuation dropped, spaces as hyphens.</summary>
    private static string Anchor(string title) =>
        Regex.Replace(title.Trim().ToLowerInvariant(), @"[^\p{L}\p{N} _-]", "").Replace(' ', '-');

    private static bool IsPattern(string path) => path.IndexOfAny(['*', '{', '<', '[', '$', '…']) >= 0 || path.Contains("...");

    private static IEnumerable<string> Missing(string root, string document)
    {
        string text = File.ReadAllText(document);
        string dir = Path.GetDirectoryName(document)!;
        string name = Path.GetRelativePath(root, document);
        foreach (Match m in Link().Matches(text))
        {
            string target = m.Groups["target"].Value;
            if (target.Contains("://") || target.StartsWith("mailto:", StringComparison.Ordinal)) continue;
            // An empty target, as in a link to #usage alone, means the document itself.
            string file = target.Length == 0 ? document : Path.GetFullPath(Path.Combine(dir, target));
            if (!File.Exists(file) && !Directory.Exists(file))
            {
                yield return $"{name}: link to {target}";
                // Without the file there are no headings to read, so the anchor is not looked at.
                continue;
            }
            // Anchors are checked in Markdown targets only. A heading "Build & run" gives
            // build--run: the sign is dropped and both spaces around it become hyphens.
            if (m.Groups["anchor"].Success && file.EndsWith(".md", StringComparison.Ordinal)
                && !Heading().Matches(File.ReadAllText(file)).Any(h => Anchor(h.Groups["title"].Value) == m.Groups["anchor"].Value))
                yield return $"{name}: link to {target}#{m.Groups["anchor"].Value} (no such heading)";
        }
        foreach (Match m in QuotedPath().Matches(text))
        {
            // Drops a closing slash or punctuation inside the quotes, so src/Velmar.App/ is looked
            // up as src/Velmar.App.
            string path = m.Groups["path"].Value.TrimEnd('/', ',', '.', ':', ';');
            if (IsPattern(path)) continue;
            bool found = new[] { root, Path.Combine(root, "src"), Path.Combine(root, "tests") }
                .Select(b => Path.Combine(b, path))
                .Any(p => File.Exists(p) || Directory.Exists(p));
            if (!found) yield return $"{name}: `{path}`";
        }
    }

    [Fact]
    public void Every_link_anchor_and_quoted_path_of_the_documents_exists()
    {
        string root = LauncherSamples.Root;
        var documents = Documents(root).ToList();
        // Guards against a wrong root or filter: with no documents found, the check below would
        // pass without testing anything.
        Assert.Contains(documents, d => Path.GetRelativePath(root, d) == Path.Combine("docs", "architecture.md"));
        var missing = documents.SelectMany(d => Missing(root, d)).ToList();
        Assert.True(missing.Count == 0, "places that do not exist:\n" + string.Join("\n", missing));
    }
}
