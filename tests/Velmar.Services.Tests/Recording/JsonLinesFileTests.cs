/*
 * Exercises the JSON lines record against real files: parallel appends, a cut-off last line, a
 * missing file and a full disk. The tests write through Append and judge the result by what
 * ReadAll gives back. The first two work under a temp folder that belongs to the test instance and
 * is removed in Dispose, while the disk test brings its own small disk and a running engine, whose
 * log it inspects.
 */
using System.Text.Json.Nodes;
using Velmar.Engine;
using Velmar.Services.Recording;
using Velmar.Testing;

namespace Velmar.Services.Tests.Recording;

[Collection(RuntimeCollection.Name)]
public sealed class JsonLinesFileTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "velmar-jsonl-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// If the folder was never created, Delete throws DirectoryNotFoundException, which is an
    /// IOException and so is swallowed here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(m_Dir, true); } catch (IOException) { } }

    [Fact]
    public void Records_from_many_threads_are_whole_lines_and_a_cut_off_last_line_is_skipped()
    {
        var file = new JsonLinesFile(Path.Combine(m_Dir, "sub", "events.jsonl"));
        Parallel.For(0, 200, i => file.Append(new JsonObject { ["n"] = i, ["text"] = "中文 \"quoted\"\n line" }));
        // Ends without a closing brace or newline, as a write stopped halfway would leave the
        // file.
        File.AppendAllText(file.FilePath, "{\"n\": 999, \"tex");
        var all = file.ReadAll();
        Assert.Equal(200, all.Count);
        // Threads append in no fixed order, so the numbers are sorted before comparing.
        Assert.Equal(Enumerable.Range(0, 200), all.Select(r => (int)r["n"]!).Order());
        Assert.All(all, r => Assert.Equal("中文 \"quoted\"\n line", (string?)r["text"]));
        Assert.All(all, r => Assert.True(DateTime.TryParse((string?)r["time"], out _)));
        // 200 records plus the cut-off tail: the newline inside each text split no record, and
        // reading left the broken line in place.
        Assert.Equal(201, File.ReadAllLines(file.FilePath).Length);
    }

    [Fact]
    public void A_missing_file_reads_as_no_records() => Assert.Empty(new JsonLinesFile(Path.Combine(m_Dir, "none.jsonl")).ReadAll());

    [SmallDiskFact]
    public void On_a_full_disk_records_are_dropped_and_counted_with_one_warning_and_writing_resumes_when_there_is_room()
    {
        using var e = new TestEngine();
        using var disk = SmallDisk.TryCreate(256 * 1024, out string whyNot) ?? throw new InvalidOperationException(whyNot);
        var file = new JsonLinesFile(Path.Combine(disk.Path, "services", "crash-report.jsonl"));
        file.Append(new JsonObject { ["line"] = "before" });
        disk.Fill();

        // larger than a page: the room left in the file's last page takes no new one
        for (int i = 0; i < 3; i++) file.Append(new JsonObject { ["line"] = new string('x', 3 * 4096) });
        e.Frames(1); // log lines from the call reach the engine log's listeners
        Assert.Equal(3, file.Dropped);
        Assert.Single(e.Logs, l => l.Kind == LogKind.Warning && l.Message.StartsWith($"{DiskFull.Phrase}: Records not kept in '{file.FilePath}'", StringComparison.Ordinal));

        disk.Free();
        file.Append(new JsonObject { ["line"] = "after" });
        Assert.Equal(new[] { "before", "after" }, file.ReadAll().Select(r => (string)r["line"]!).ToArray());
    }
}
