namespace Velmar.Services.Wallet;

/// <summary>The kit's chains and the active one. Main thread.</summary>
public sealed class NetworkController
{
    internal NetworkController(IReadOnlyList<WalletChain> chains, WalletChain active)
    {
        Chains = chains;
        ActiveChain = active;
    }

    /// <summary>The configured chains, in order.</summary>
    public IReadOnlyList<WalletChain> Chains { get; }

    /// <summary>The active chain; <see cref="WalletChain.Unset"/> (an empty name) until one is chosen.</summary>
    public WalletChain ActiveChain { get; private set; }

    /// <summary>Raised on the main thread after the active chain changed.</summary>
    public event Action<WalletChain>? ChainChanged;

    /// <summary>Makes <paramref name="chain"/> active and remembers it in the session; only a configured chain (matched by id) is accepted.</summary>
    public Task ChangeActiveChainAsync(WalletChain chain)
    {
        if (chain is null) return Task.FromException(new ArgumentNullException(nameof(chain)));
        var known = Chains.FirstOrDefault(c => c.Id == chain.Id);
        if (known is null) return Task.FromException(new ArgumentException($"{chain} is not one of the configured chains.", nameof(chain)));
        if (known == ActiveChain) return Task.CompletedTask;
        ActiveChain = known;
        WalletKit.Logger.Log("Active chain: " + known);
        WalletKit.OnChainChanged(known);
        ChainChanged?.Invoke(known);
        return Task.CompletedTask;
    }

    internal void Restore(WalletChain chain) => ActiveChain = chain;
}
