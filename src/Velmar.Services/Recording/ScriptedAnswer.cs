namespace Velmar.Services.Recording;

/// <summary>
/// The answer of a scripted stand-in call: at once when there is no gate, else on the thread that ends the gate
/// (so a test decides when and from which thread an SDK answers). An <see cref="OperationCanceledException"/> from
/// the answer cancels the task; any other exception fails it.
/// </summary>
public static class ScriptedAnswer
{
    public static Task<T> After<T>(Task? gate, Func<T> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.None);
        if (gate is null) { Complete(tcs, answer); return tcs.Task; }
        gate.ContinueWith(_ => Complete(tcs, answer), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return tcs.Task;
    }

    private static void Complete<T>(TaskCompletionSource<T> tcs, Func<T> answer)
    {
        try { tcs.SetResult(answer()); }
        catch (OperationCanceledException) { tcs.SetCanceled(); }
        catch (Exception e) { tcs.SetException(e); }
    }
}
