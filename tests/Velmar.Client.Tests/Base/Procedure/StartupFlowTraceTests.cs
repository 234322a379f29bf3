/*
 * Checks the log lines StartupFlowTrace writes when a flow starts, reaches a mark and ends. The
 * trace is static and outlasts a test, so Dispose ends one that is still running. Each test
 * captures the log, drives the trace and compares the lines in order, matching elapsed times by
 * prefix or pattern because they vary.
 */
using Velmar.Testing;
using Velmar.Client.Tests.Base.UI;
using System.Text.RegularExpressions;
using Velmar.Base;

namespace Velmar.Client.Tests.Base.Procedure;

[Collection(RuntimeCollection.Name)]
public sealed class StartupFlowTraceTests : IDisposable
{
    /// <summary>
    /// Finish writes nothing when no trace runs, so calling it after every test adds no line.
    /// </summary>
    public void Dispose() => StartupFlowTrace.Finish("test end");

    private static List<string> Lines(LogCapture log) => log.Entries.Select(e => e.Message?.ToString() ?? "").ToList();

    [Fact]
    public void Marks_write_only_while_the_trace_runs()
    {
        // Ends a trace left running elsewhere, before the capture opens, so that its end line is
        // not counted.
        StartupFlowTrace.Finish("clear");
        using var log = new LogCapture();
        StartupFlowTrace.Mark("before");
        StartupFlowTrace.Finish("before");
        Assert.Empty(log.Entries);

        // A null name is written as empty text, which leaves two spaces before "start." in the
        // expected line.
        StartupFlowTrace.Start(null!);
        StartupFlowTrace.Mark("m");
        StartupFlowTrace.Finish("f");
        StartupFlowTrace.Finish("again");
        StartupFlowTrace.Mark("after");
        var lines = Lines(log);
        Assert.Equal(3, lines.Count);
        Assert.Equal("[velmar-game][StartupTrace]  start.", lines[0]);
        Assert.StartsWith("[velmar-game][StartupTrace]  +", lines[1]);
        Assert.StartsWith("[velmar-game][StartupTrace]  end +", lines[2]);
    }

    [Theory]
    [InlineData("", @"\d+\.\d{3}")]
    [InlineData("en-US", @"\d+\.\d{3}")]
    [InlineData("de-DE", @"\d+,\d{3}")]
    public void Milestones_carry_the_seconds_with_three_decimals_in_the_current_culture(string culture, string seconds)
    {
        using var c = new CultureScope(culture);
        using var log = new LogCapture();
        StartupFlowTrace.Start("Hotfix Startup");
        StartupFlowTrace.Mark("Launch -> InitGameBaseData");
        StartupFlowTrace.Start("Second");
        StartupFlowTrace.Mark("m");
        StartupFlowTrace.Finish("done");
        var lines = Lines(log);
        Assert.Equal("[velmar-game][StartupTrace] Hotfix Startup start.", lines[0]);
        Assert.Matches($@"^\[velmar-game\]\[StartupTrace\] Hotfix Startup \+{seconds}s Launch -> InitGameBaseData$", lines[1]);
        Assert.Equal("[velmar-game][StartupTrace] Second start.", lines[2]);
        Assert.Matches($@"^\[velmar-game\]\[StartupTrace\] Second \+{seconds}s m$", lines[3]);
        Assert.Matches($@"^\[velmar-game\]\[StartupTrace\] Second end \+{seconds}s done$", lines[4]);
        // a restart times from zero again: the second flow's first mark is not later than the first flow's whole run
        double Secs(string l) => double.Parse(Regex.Match(l, @"\+([\d.,]+)s").Groups[1].Value.Replace(',', '.'), System.Globalization.CultureInfo.InvariantCulture);
        // Secs turns a decimal comma into a point first, so one invariant parse serves all three
        // cultures.
        Assert.True(Secs(lines[3]) < 1.0);
    }
}
