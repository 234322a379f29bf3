using System.Text.Json.Nodes;
using Velmar.Engine;
using Velmar.Services.Recording;
using Velmar.Testing;

namespace Velmar.Services.Tests.Recording;

[Collection(RuntimeCollection.Name)]
public sealed class JsonLinesFileTests
{
    [SmallDiskFact]
    public void On_a_full_disk_records_are_dropped_and_counted_with_one_warning_and_writing_resumes_when_there_is_room()
    {
        using var e = new TestEngine();
        using var disk = SmallDisk.TryCreate(256 * 1024, out _)!;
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
