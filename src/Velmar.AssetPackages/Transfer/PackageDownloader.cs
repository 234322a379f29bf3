using System.Collections.Concurrent;
using Velmar.Engine;

namespace Velmar.AssetPackages;

/// <summary>
/// Fetches the files of the active manifest that the device lacks: a number of transfers at once, each file retried
/// with back-off and checked (size, SHA-256) before it goes into place; a file of one buffer is received in memory
/// and written while its transfer's next request is on its way, a larger one is streamed to a .part. Callbacks and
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
            try { await RunLaneAsync(queue, store, addresses!, settings, Spawn, token).ConfigureAwait(false); }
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

    /// <summary>A small file received and checked, waiting to be written in place; its lock is held until then.</summary>
    private sealed record Received(PackageFile File, FileTransfer Transfer, FileTransfer.CheckedBytes Bytes, IDisposable Held);

    /// <summary>
    /// One transfer lane: takes files off the queue until it is empty or the download is cancelled. A small file's
    /// checked bytes are written in place once the lane's next request is on its way, so the disk's work overlaps the
    /// wait for the host. The lane's first finished file calls <paramref name="grow"/>. A failure for good of any file
    /// fails the download and cancels the rest.
    /// </summary>
    private async Task RunLaneAsync(ConcurrentQueue<PackageFile> queue, PackageStore store, IFileAddressProvider addresses, TransferSettings settings,
        Action grow, CancellationToken token)
    {
        Received? waiting = null;
        PackageFile? failing = null;
        bool grown = false;
        try
        {
            while (!token.IsCancellationRequested && queue.TryDequeue(out var f))
            {
                failing = f;
                var t = new FileTransfer(store, f, addresses, settings, d => Interlocked.Add(ref m_Bytes, d),
                    e => { Interlocked.Increment(ref m_Attempts); m_Errors.Enqueue((f.Name, e)); });
                if (!FileTransfer.IsSmall(f))
                {
                    PutInPlace(ref waiting, ref failing);
                    failing = f;
                    await t.RunAsync(token).ConfigureAwait(false);
                    FileDone();
                }
                else
                {
                    // a lane that holds a finished file's lock never waits for another's: two downloaders sharing
                    // files in another order would each wait for the other for good
                    var held = store.TryLockFile(f.Name);
                    if (held is null)
                    {
                        PutInPlace(ref waiting, ref failing);
                        failing = f;
                        held = await store.LockFileAsync(f.Name, token).ConfigureAwait(false);
                    }
                    if (store.IsInPlace(f))
                    {
                        held.Dispose();
                        t.CreditInPlace();
                        FileDone();
                    }
                    else
                    {
                        var receiving = t.ReceiveWholeAsync(token); // runs until its request is sent
                        try { PutInPlace(ref waiting, ref failing); }
                        catch
                        {
                            m_Cancel!.Cancel();
                            try { ReturnBuffer(await receiving.ConfigureAwait(false)); }
                            catch (Exception e) when (e is OperationCanceledException or PackageException) { }
                            held.Dispose();
                            throw;
                        }
                        failing = f;
                        try { waiting = new Received(f, t, await receiving.ConfigureAwait(false), held); }
                        catch
                        {
                            held.Dispose();
                            throw;
                        }
                    }
                }
                if (!grown) { grown = true; grow(); }
            }
            if (!token.IsCancellationRequested) PutInPlace(ref waiting, ref failing);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { }
        catch (Exception e) when (e is PackageException or FatalTransferException or IOException or UnauthorizedAccessException)
        {
            string name = failing?.Name ?? "";
            if (e is IOException or UnauthorizedAccessException) m_Errors.Enqueue((name, e.Message));
            m_Fatal ??= $"file {name}: {e.Message}";
            m_Cancel!.Cancel();
        }
        finally
        {
            // cancelled (or failed) before its write: the bytes go back, the file stays to fetch
            if (waiting is { } left)
            {
                ReturnBuffer(left.Bytes);
                left.Held.Dispose();
            }
        }
    }

    /// <summary>Writes the waiting file in place, if any, and counts it done; <paramref name="failing"/> names it meanwhile.</summary>
    private void PutInPlace(ref Received? waiting, ref PackageFile? failing)
    {
        if (waiting is not { } r) return;
        waiting = null;
        failing = r.File;
        try { r.Transfer.PutInPlace(r.Bytes); }
        finally { r.Held.Dispose(); }
        FileDone();
    }

    private void FileDone()
    {
        Interlocked.Increment(ref m_Attempts);
        Interlocked.Increment(ref m_DoneCount);
    }

    private static void ReturnBuffer(FileTransfer.CheckedBytes bytes) => System.Buffers.ArrayPool<byte>.Shared.Return(bytes.Buffer);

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
