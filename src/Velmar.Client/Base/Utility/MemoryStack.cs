using System.Text;
using Velmar.Engine;

namespace Velmar;

#pragma warning disable CS8981 // the record's name is the system's
/// <summary>The record of one captured error or exception message.</summary>
public class logdata
#pragma warning restore CS8981
{
    public string output = "";
    public string stack = "";

    public static logdata Init(string o, string s) => new() { output = o, stack = s };
}

/// <summary>
/// Captures every error and exception message of the engine log and appends it with its stack trace to
/// persistent data folder + "/outLog.txt": UTF-8 with a byte-order mark, two lines per message (text, then stack
/// trace), each ended by a line feed. The file of the previous run is deleted at the first frame, when the object
/// is also kept across scene loads. Pending lines are shared by every instance and written each frame, one open
/// and close per line; a write that fails stops that frame's writing at the failed line and reaches the engine.
/// At most <see cref="maxPendingRecords"/> records wait: newer ones are dropped whole (text and trace) and counted,
/// and the count is written as one line of the file when there is room again. While the file keeps failing (a full
/// disk), the next try waits <see cref="FirstRetrySeconds"/> of the engine's real time, twice as long after each
/// further failure up to <see cref="MaxRetrySeconds"/>, so a failure reaches the log once per try, not every frame.
/// </summary>
public class MemoryStack : SceneComponent
{
    public const int DefaultMaxPendingRecords = 1000;
    public const string LogFileName = "outLog.txt";

    private string outpath = "";
    private static readonly List<string> mWriteTxt = new();
    private static int s_DroppedRecords;
    private readonly List<logdata> errorDatas = new();

    /// <summary>The most records that wait to be written and that the component keeps (scene data; 1,000 unless set).</summary>
    public int maxPendingRecords = DefaultMaxPendingRecords;

    /// <summary>Real seconds from a failed write to the next try; doubled after each further failure.</summary>
    public const double FirstRetrySeconds = 1;

    /// <summary>The longest wait between tries of a file that keeps failing.</summary>
    public const double MaxRetrySeconds = 60;

    private double m_RetryAt = double.NegativeInfinity;
    private double m_RetryDelay;

    private int Bound => Math.Max(1, maxPendingRecords);

    private void WhenEnabled() => EngineLog.MessageReceived += Capture;

    private void WhenDisabled() => EngineLog.MessageReceived -= Capture;

    private void WhenFirstFrame()
    {
        outpath = AppInfo.PersistentDataPath + "/" + LogFileName;
        if (File.Exists(outpath)) File.Delete(outpath);
        SceneObject.KeepAcrossSceneLoads(SceneObject);
    }

    private void Capture(string message, string stackTrace, LogKind kind)
    {
        if (kind is not (LogKind.Error or LogKind.Exception)) return;
        int bound = Bound;
        errorDatas.Add(logdata.Init(message, stackTrace));
        if (errorDatas.Count > bound) errorDatas.RemoveAt(0);
        if (mWriteTxt.Count + 2 > 2 * bound)
        {
            s_DroppedRecords++;
            return;
        }
        if (s_DroppedRecords > 0) mWriteTxt.Add(TakeDroppedLine(bound));
        mWriteTxt.Add(message);
        mWriteTxt.Add(stackTrace);
    }

    private void WhenFrame()
    {
        if (errorDatas.Count == 0) return;
        double now = FrameTime.RealtimeSinceStart;
        if (now < m_RetryAt) return;
        var lines = mWriteTxt.ToArray();
        try
        {
            foreach (var line in lines)
            {
                Append(line);
                mWriteTxt.Remove(line);
            }
            if (s_DroppedRecords > 0 && mWriteTxt.Count == 0) Append(TakeDroppedLine(Bound));
        }
        catch (Exception)
        {
            // the failure still reaches the engine; only the next try waits
            m_RetryDelay = m_RetryDelay == 0 ? FirstRetrySeconds : Math.Min(2 * m_RetryDelay, MaxRetrySeconds);
            m_RetryAt = now + m_RetryDelay;
            throw;
        }
        m_RetryDelay = 0;
        m_RetryAt = double.NegativeInfinity;
    }

    private static string TakeDroppedLine(int bound)
    {
        string line = $"[MemoryStack] {s_DroppedRecords} error records dropped: more than {bound} were waiting to be written.";
        s_DroppedRecords = 0;
        return line;
    }

    private void Append(string line)
    {
        using var writer = new StreamWriter(outpath, append: true, Encoding.UTF8);
        writer.Write(line);
        writer.Write('\n');
    }
}
