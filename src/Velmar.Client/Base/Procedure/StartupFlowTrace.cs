using System.Diagnostics;

namespace Velmar.Base;

/// <summary>
/// Timing trace of one start-up flow: a start line, one line per milestone with the seconds since the start, and an
/// end line, all through <see cref="VelmarLog"/>. The trace runs exactly while its stopwatch runs. Main thread only.
/// </summary>
public static class StartupFlowTrace
{
    private static readonly Stopwatch s_Stopwatch = new();
    private static string s_FlowName = "";

    /// <summary>Starts (or restarts) the trace under <paramref name="flowName"/>.</summary>
    public static void Start(string flowName)
    {
        s_FlowName = flowName ?? "";
        s_Stopwatch.Restart();
        VelmarLog.Info("[StartupTrace] {0} start.", s_FlowName);
    }

    /// <summary>Writes a milestone with the seconds since the start; nothing when the trace is not running.</summary>
    public static void Mark(string message)
    {
        if (!s_Stopwatch.IsRunning) return;
        VelmarLog.Info("[StartupTrace] {0} +{1:F3}s {2}", s_FlowName, s_Stopwatch.Elapsed.TotalSeconds, message);
    }

    /// <summary>Writes the end line and stops the trace; nothing when it is not running.</summary>
    public static void Finish(string message)
    {
        if (!s_Stopwatch.IsRunning) return;
        VelmarLog.Info("[StartupTrace] {0} end +{1:F3}s {2}", s_FlowName, s_Stopwatch.Elapsed.TotalSeconds, message);
        s_Stopwatch.Reset();
        s_FlowName = "";
    }
}
