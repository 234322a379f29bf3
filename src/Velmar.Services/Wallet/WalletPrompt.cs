namespace Velmar.Services.Wallet;

/// <summary>One question the wallet view puts to the wallet's owner: a connection, an account or a transaction.</summary>
public sealed class WalletPrompt
{
    internal readonly TaskCompletionSource<bool> m_Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal WalletPrompt(string title, string details, string? approveText, string rejectText)
    {
        Title = title;
        Details = details;
        ApproveText = approveText;
        RejectText = rejectText;
    }

    public string Title { get; }
    public string Details { get; }

    /// <summary>The approving button's text; null when the prompt can only be closed.</summary>
    public string? ApproveText { get; }

    public string RejectText { get; }

    /// <summary>True once approved, false once rejected or closed.</summary>
    public Task<bool> Answer => m_Answer.Task;

    /// <summary>Closed by the kit, not by the owner: its answer is false, and nobody turned it down.</summary>
    public bool IsWithdrawn { get; internal set; }
}
