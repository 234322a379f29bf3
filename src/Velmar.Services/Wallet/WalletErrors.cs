namespace Velmar.Services.Wallet;

/// <summary>The wallet's owner turned a connection or a transaction down in the wallet view.</summary>
public sealed class WalletRequestRejectedException(string message) : Exception(message);

/// <summary>A transaction was mined but failed (receipt status 0): its fees are spent, its effects undone.</summary>
public sealed class WalletTransactionFailedException(string transactionHash, System.Numerics.BigInteger gasUsed)
    : Exception($"Transaction {transactionHash} was mined with status 0 (reverted); gas used {gasUsed}.")
{
    public string TransactionHash { get; } = transactionHash;
    public System.Numerics.BigInteger GasUsed { get; } = gasUsed;
}
