using Velmar.Engine;

namespace Velmar.AssetPackages;

/// <summary>
/// An operation of the package manager. Its status, error text, progress and done flag change only on the main
/// thread, in the manager's per-frame update; it completes there too. Awaiting it (<c>await op</c>) waits for
/// completion, not success; a routine may yield it.
/// </summary>
public abstract class PackageOperation : EngineOperation
{
    private float m_Progress;

    public PackageOperationStatus Status { get; private set; }

    /// <summary>Why the operation failed; "" otherwise.</summary>
    public string Error { get; private set; } = "";

    public override float Progress { get => m_Progress; protected set => m_Progress = Math.Clamp(value, 0f, 1f); }

    public bool Succeeded => Status == PackageOperationStatus.Succeeded;

    /// <summary>Starts the operation and registers it for the manager's frame updates.</summary>
    internal void Start()
    {
        if (Status != PackageOperationStatus.None) return;
        Status = PackageOperationStatus.Processing;
        AssetPackageManager.Track(this);
        try { OnStart(); }
        catch (Exception e) { Fail(e.Message); }
    }

    /// <summary>Called once on the main thread when the operation starts.</summary>
    private protected abstract void OnStart();

    /// <summary>Called on the main thread every frame until the operation is done.</summary>
    private protected abstract void OnUpdate();

    /// <summary>Called when the manager shuts down while the operation runs.</summary>
    private protected virtual void OnAbort() { }

    internal void Update()
    {
        if (IsDone) return;
        try { OnUpdate(); }
        catch (Exception e) { Fail($"{e.GetType().Name}: {e.Message}"); }
    }

    internal void Abort(string reason)
    {
        if (IsDone) return;
        try { OnAbort(); } catch (Exception e) { EngineLog.Exception(e); }
        Fail(reason);
    }

    private protected void Succeed()
    {
        if (IsDone) return;
        Progress = 1f;
        Status = PackageOperationStatus.Succeeded;
        Finish();
    }

    /// <summary>
    /// Ends the operation as failed. A failure for want of disk space is also logged here, whoever waits for the
    /// operation: some callers (the download step) log nothing of their own, and a person must see the cause.
    /// </summary>
    private protected void Fail(string error)
    {
        if (IsDone) return;
        Error = string.IsNullOrEmpty(error) ? "failed" : error;
        if (DiskFull.IsNamedIn(Error)) AssetPackageManager.Logger.Error($"{GetType().Name} failed: {Error}");
        Status = PackageOperationStatus.Failed;
        Finish();
    }

    private protected void SetProgress(float value) => Progress = value;
}

/// <summary>An operation whose work runs on a worker thread and whose result is applied on the main thread.</summary>
public abstract class BackgroundOperation<T> : PackageOperation
{
    private Task<T>? m_Work;

    /// <summary>Worker-side progress, copied to <see cref="PackageOperation.Progress"/> each frame.</summary>
    private protected volatile float m_WorkerProgress;

    private protected abstract Task<T> Work(CancellationToken cancel);

    /// <summary>Main thread: applies the worker's result (succeed or fail).</summary>
    private protected abstract void Apply(T result);

    private protected override void OnStart()
    {
        var cancel = AssetPackageManager.ShutdownToken;
        m_Work = Task.Run(() => Work(cancel), cancel);
        // the result is applied in a frame's update: that frame need not wait for the frame rate
        if (EngineRuntime.Current?.MainLoop is { } loop)
            m_Work.ContinueWith(static (_, s) => ((MainLoop)s!).Wake(), loop, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private protected override void OnUpdate()
    {
        SetProgress(m_WorkerProgress);
        if (m_Work is null || !m_Work.IsCompleted) return;
        if (m_Work.IsCanceled) { Fail("cancelled"); return; }
        if (m_Work.IsFaulted)
        {
            var e = m_Work.Exception!.InnerExceptions.Count == 1 ? m_Work.Exception.InnerException! : m_Work.Exception;
            Fail(e is PackageException pe ? pe.Message : $"{e.GetType().Name}: {e.Message}");
            return;
        }
        Apply(m_Work.Result);
    }
}

/// <summary>A failure of the package manager with a text meant for the operation's error.</summary>
public sealed class PackageException(string message, Exception? inner = null) : Exception(message, inner);
