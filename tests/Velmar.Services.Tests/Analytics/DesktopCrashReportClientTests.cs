/*
 * Runs the crash report client on a 1 MiB disk that the test fills and frees, to show that a
 * refused write costs a record and not an exception. The disk goes through full, free, full and
 * free again, and the engine log is read between the steps to count warnings.
 */
using Velmar.Engine;
using Velmar.Services.Analytics;
using Velmar.Testing;

namespace Velmar.Services.Tests.Analytics;

[Collection(RuntimeCollection.Name)]
public sealed class DesktopCrashReportClientTests
{
    [SmallDiskFact]
    public void On_a_full_disk_records_are_dropped_without_a_throw_and_one_warning_until_a_record_is_kept_again()
    {
        using var disk = SmallDisk.TryCreate(1L << 20, out string whyNot) ?? throw new InvalidOperationException(whyNot);
        using var e = new TestEngine();
        var client = new DesktopCrashReportClient(disk.Path);
        client.Log("before");
        disk.Fill();

        // more than the page the file already holds, so the disk has to refuse
        string line = new('x', 1024);
        for (int i = 0; i < 8; i++) client.Log(line);
        client.SetUserId("user-1");
        client.ReportUncaughtExceptionsAsFatal = true;
        EngineLog.Exception(new InvalidOperationException("game code broke"));
        client.ReportUncaughtExceptionsAsFatal = false;

        // Log lines, the user id and the reported exception are all sent while the disk is full,
        // yet they share a single warning.
        var warning = Assert.Single(e.Logs, l => l.Kind == LogKind.Warning);
        Assert.StartsWith($"{DiskFull.Phrase}: Records not kept in '{client.Record.FilePath}'", warning.Message);
        Assert.DoesNotContain(e.Logs, l => l.Kind == LogKind.Error);

        disk.Free();
        // This write succeeds and so ends the first run of failures; without it the next refusals
        // would belong to the same run and stay silent.
        client.Log("after");
        disk.Fill();
        for (int i = 0; i < 8; i++) client.Log(line);
        Assert.Equal(2, e.Logs.Count(l => l.Kind == LogKind.Warning)); // a new run of failures is told again
        disk.Free();

        var kept = client.Record.ReadAll();
        Assert.Equal("before", (string?)kept[0]["message"]);
        Assert.Contains(kept, r => (string?)r["message"] == "after");
        // A partly written line would raise the line count without adding a readable record, so
        // equal counts mean whole lines.
        Assert.Equal(File.ReadAllLines(client.Record.FilePath).Length, kept.Count); // no line was left cut off
    }
}
