using System.Collections.Concurrent;
using Velmar.Engine;

namespace Velmar.AssetPackages;

/// <summary>
/// Fetches the files of the active manifest that the device lacks: a number of transfers at once, each file retried
/// with back-off, every file streamed to a .part, checked (size, SHA-256) and moved into place. Callbacks and
/// completion run on the main thread; the progress callback at most once per frame. It succeeds only when every
/// file is in place. Status stays None until <see cref="BeginDownload"/>.
/// </summary>
public sealed class PackageDownloader : PackageOperation
{
    private readonly AssetPackage m_Package;
    private readonly IReadOnlyList<PackageFile> m_Files;
    private readonly int m_Concurrency;
    private readonly int m_Retries;
    private readonly TimeSpan m_IdleTimeout;
    private readonly ConcurrentQueue<(string File, string Error)> m_Errors = new();
    private CancellationTokenSource? m_Cancel;
    private Task? m_Work;
    private long m_Bytes;
    private int m_DoneCount;
    private volatile string? m_Fatal;
    private (int, long) m_LastReported = (-1, -1);

    internal PackageDownloader(AssetPackage package, IReadOnlyList<PackageFile> files, int concurrency, int retries, TimeSpan idleTimeout)
    {
        m_Package = package;
        m_Files = files;
        m_Concurrency = concurrency;
        m_Retries = retries;
        m_IdleTimeout = idleTimeout;
        TotalDownloadCount = files.Count;
        TotalDownloadBytes = files.Sum(f => f.Size);
    }

    public int TotalDownloadCount { get; }
    public long TotalDownloadBytes { get; }

    /// <summary>Bytes received of the files to fetch: the current attempts' bytes, never above the total.</summary>
    public long CurrentDownloadBytes => Math.Clamp(Interlocked.Read(ref m_Bytes), 0, TotalDownloadBytes);

    /// <summary>Files checked and in place.</summary>
    public int CurrentDownloadCount => Volatile.Read(ref m_DoneCount);

    /// <summary>Names of the files to fetch.</summary>
    public IReadOnlyList<string> FileNames => m_Files.Select(f => f.Name).ToArray();

    /// <summary>Per failed attempt: file name, error text. Main thread.</summary>
    public Action<string, string>? ErrorCallback { get; set; }

    /// <summary>When progress changed, at most once per frame: total count, done count, total bytes, done bytes. Main thread.</summary>
    public Action<int, int, long, long>? ProgressCallback { get; set; }

    /// <summary>Base of the jittered exponential back-off between attempts of a file.</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(0.5);

    /// <summary>Attempts made so far, over all files.</summary>
    public int AttemptCount => Volatile.Read(ref m_Attempts);
    private int m_Attempts;

    /// <summary>Starts the transfers (once).</summary>
    public void BeginDownload() => Start();

    /// <summary>Stops the transfers; the downloader fails with "cancelled".</summary>
    public void CancelDownload() => Abort("cancelled");

    private protected override void OnStart()
    {
        var store = m_Package.Store;
        long need = 0;
        foreach (var f in m_Files) need += f.Size;
        long free = AssetPackageManager.FreeSpaceProbe(store.SandboxRoot);
        if (need > 0 && free < need)
        {
            m_Fatal = $"not enough free disk space: {need} bytes needed, {free} bytes free";
            return;
        }
        m_Cancel = CancellationTokenSource.CreateLinkedTokenSource(AssetPackageManager.ShutdownToken);
        var token = m_Cancel.Token;
        var queue = new ConcurrentQueue<PackageFile>(m_Files);
        var settings = new TransferSettings(m_Retries, m_IdleTimeout, RetryDelay, m_Package.Parameters.RetryTime, m_Package.Parameters.RetrySeed,
            m_Package.Parameters.SlowTransfer);
        var addresses = m_Package.Parameters.Addresses;
        if (addresses is null && m_Files.Count > 0) { m_Fatal = $"no remote host in play mode {m_Package.PlayMode}"; return; }
        // transfers (and so connections) open gradually: two at first, then each transfer's first finished file
        // starts one more, until the concurrency is reached; a server's accept queue is never flooded at once
        int n = Math.Min(m_Concurrency, Math.Max(1, m_Files.Count));
        int spawned = 0, live = 0;
        var allDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Spawn()
        {
            if (token.IsCancellationRequested || queue.IsEmpty || Interlocked.Increment(ref spawned) > n) return;
            Interlocked.Increment(ref live);
            _ = Task.Run(Worker, CancellationToken.None);
        }
        async Task Worker()
        {
            try
            {
                bool grown = false;
                while (!token.IsCancellationRequested && queue.TryDequeue(out var f))
                {
                    var t = new FileTransfer(store, f, addresses!, settings, d => Interlocked.Add(ref m_Bytes, d),
                        e => { Interlocked.Increment(ref m_Attempts); m_Errors.Enqueue((f.Name, e)); });
                    try
                    {
                        await t.RunAsync(token).ConfigureAwait(false);
                        Interlocked.Increment(ref m_Attempts);
                        Interlocked.Increment(ref m_DoneCount);
                    }
                    catch (OperationCanceledException) when (token.IsCancellationRequested) { return; }
                    catch (Exception e) when (e is PackageException or FatalTransferException or IOException or UnauthorizedAccessException)
                    {
                        if (e is IOException or UnauthorizedAccessException) m_Errors.Enqueue((f.Name, e.Message));
                        m_Fatal ??= $"file {f.Name}: {e.Message}";
                        m_Cancel!.Cancel();
                        return;
                    }
                    if (!grown) { grown = true; Spawn(); }
                }
            }
            finally
            {
                if (Interlocked.Decrement(ref live) == 0) Finish();
            }
        }
        // the last transfer to end checks, off the main thread, that every file was put in place with its size (each
        // is marked so only after it was moved in; a second look at the disk per file would cost a system call each)
        void Finish()
        {
            if (m_Fatal is null)
                foreach (var f in m_Files)
                    if (!store.IsInPlace(f))
                    {
                        m_Fatal = $"file {f.Name}: missing after download";
                        break;
                    }
            allDone.TrySetResult();
        }
        Interlocked.Increment(ref live); // held until both first transfers are started
        Spawn();
        Spawn();
        if (Interlocked.Decrement(ref live) == 0) Finish();
        m_Work = allDone.Task;
        // the end is seen in a frame's update, which then need not wait for the frame rate (progress stays per frame)
        if (EngineRuntime.Current?.MainLoop is { } loop)
            m_Work.ContinueWith(static (_, s) => ((MainLoop)s!).Wake(), loop, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private protected override void OnAbort() => m_Cancel?.Cancel();

    private protected override void OnUpdate()
    {
        while (m_Errors.TryDequeue(out var e)) ErrorCallback?.Invoke(e.File, e.Error);
        long bytes = CurrentDownloadBytes;
        int done = CurrentDownloadCount;
        SetProgress(TotalDownloadBytes > 0 ? (float)((double)bytes / TotalDownloadBytes) : TotalDownloadCount > 0 ? (float)done / TotalDownloadCount : 1f);
        bool finished = m_Work is null || m_Work.IsCompleted;
        if ((done, bytes) != m_LastReported)
        {
            m_LastReported = (done, bytes);
            ProgressCallback?.Invoke(TotalDownloadCount, done, TotalDownloadBytes, bytes);
        }
        if (m_Fatal is { } fatal && (m_Work is null || m_Work.IsCompleted))
        {
            while (m_Errors.TryDequeue(out var e)) ErrorCallback?.Invoke(e.File, e.Error);
            Fail(fatal);
            return;
        }
        if (finished && m_Fatal is null) Succeed();
    }
}
