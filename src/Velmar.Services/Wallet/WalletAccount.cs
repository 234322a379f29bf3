namespace Velmar.Services.Wallet;

/// <summary>The connected account: its address and the chain it is on.</summary>
public sealed record WalletAccount(string Address, long ChainId)
{
    /// <summary>The account as CAIP-10 names it, "eip155:{chain}:{address}".</summary>
    public string AccountId => $"eip155:{ChainId}:{Address}";
}
