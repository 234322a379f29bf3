using Velmar.Engine;
using Velmar.Services.Wallet;

namespace Velmar.Testing;

/// <summary>
/// Steps an engine's frames until a task is done, answering the wallet view's prompts with a click on their buttons
/// as a person would (<see cref="Person"/>). Between frames with nothing to run it waits for the next post from
/// another thread (an RPC answer) through <see cref="TestEngine.RunUntil"/>, never for a fixed time; <c>limit</c> only
/// fails a test that hangs.
/// </summary>
public static class WalletPump
{
    /// <summary>Runs frames until <paramref name="task"/> ends; each prompt is approved (or rejected) and recorded in <paramref name="answered"/>.</summary>
    public static T Run<T>(TestEngine e, Task<T> task, bool approve = true, List<string>? answered = null, TimeSpan? limit = null, double dt = 1.0 / 60)
    {
        Pump(e, task, approve, answered, limit, dt);
        return task.GetAwaiter().GetResult();
    }

    public static void Run(TestEngine e, Task task, bool approve = true, List<string>? answered = null, TimeSpan? limit = null, double dt = 1.0 / 60)
    {
        Pump(e, task, approve, answered, limit, dt);
        task.GetAwaiter().GetResult();
    }

    private static void Pump(TestEngine e, Task task, bool approve, List<string>? answered, TimeSpan? limit, double dt)
    {
        if (task.IsCompleted) return; // runs no frame
        Answer();
        e.RunUntil(() => task.IsCompleted, "the wallet task's end", limit, dt, afterFrame: Answer);

        void Answer()
        {
            if (WalletView.Current is not { Shown: { } prompt } view) return;
            answered?.Add(prompt.Title);
            Person.Click(approve && prompt.ApproveText is not null ? view.ApproveButton : view.RejectButton);
        }
    }
}
