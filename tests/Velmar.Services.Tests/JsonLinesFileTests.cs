/*
 * Checks the JSON lines file under parallel appends, with a damaged end and with no file at all.
 * Records are appended from many threads, a broken line is added by hand, and ReadAll must return
 * just the whole records.
 */
using Velmar.Services.Recording;
using Velmar.Testing;

namespace Velmar.Services.Tests;

[Collection(RuntimeCollection.Name)]
public sealed class JsonLinesFileTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "velmar-jsonl-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// DirectoryNotFoundException is an IOException, so a test that never created the folder also
    /// cleans up quietly.
    /// </summary>
    public void Dispose() { try { Directory.Delete(m_Dir, true); } catch (IOException) { } }

    [Fact]
    public void Records_from_many_threads_are_whole_lines_and_a_cut_off_last_line_is_skipped()
    {
        var file = new JsonLinesFile(Path.Combine(m_Dir, "sub", "events.jsonl"));
        Parallel.For(0, 200, i => file.Append(new System.Text.Json.Nodes.JsonObject { ["n"] = i, ["text"] = "中文 \"quoted\"\n line" }));
        File.AppendAllText(file.FilePath, "{\"n\": 999, \"tex");
        var all = file.ReadAll();
        Assert.Equal(200, all.Count);
        Assert.Equal(Enumerable.Range(0, 200), all.Select(r => (int)r["n"]!).Order());
        Assert.All(all, r => Assert.Equal("中文 \"quoted\"\n line", (string?)r["text"]));
        Assert.All(all, r => Assert.True(DateTime.TryParse((string?)r["time"], out _)));
        // 200 records and the cut-off line make 201. The line break inside each text must be
        // stored escaped, or the count would be higher.
        Assert.Equal(201, File.ReadAllLines(file.FilePath).Length);
    }

    [Fact]
    public void A_missing_file_reads_as_no_records() => Assert.Empty(new JsonLinesFile(Path.Combine(m_Dir, "none.jsonl")).ReadAll());
}
