namespace Velmar.Services.Wallet;

/// <summary>What the app tells the wallets about itself: shown in the connect view.</summary>
public sealed class WalletMetadata
{
    public string Name { get; init; } = "";
    public string Description { get; init; } = "";
    public string Url { get; init; } = "";
    public IReadOnlyList<string> Icons { get; init; } = [];

    /// <summary>The scheme a wallet app returns to after an approval ("velmar://").</summary>
    public string NativeRedirect { get; init; } = "";

    /// <summary>A universal-link return address; null when unset.</summary>
    public string? UniversalRedirect { get; init; }
}

/// <summary>The configuration the kit is initialised with. Settings not given keep the kit's defaults.</summary>
public sealed class WalletKitConfig
{
    /// <summary>The project identifier of the wallet-connection cloud service.</summary>
    public string ProjectId { get; init; } = "";

    public WalletMetadata Metadata { get; init; } = new();

    /// <summary>How many wallets the connect view lists on mobile.</summary>
    public ushort ConnectViewWalletCount { get; init; } = 4;

    /// <summary>The chains the app works on, in order; only these can become active or take a write.</summary>
    public IReadOnlyList<WalletChain> SupportedChains { get; init; } = WalletChains.All;

    /// <summary>Wallet-registry identifiers of the wallets the connect view offers; empty: every wallet.</summary>
    public IReadOnlyList<string> IncludedWalletIds { get; init; } = [];

    internal void Validate()
    {
        if (SupportedChains is null || SupportedChains.Count == 0)
            throw new ArgumentException("The configuration names no supported chain.", nameof(SupportedChains));
        if (Metadata is null) throw new ArgumentNullException(nameof(Metadata));
        if (ProjectId is null) throw new ArgumentNullException(nameof(ProjectId));
    }
}
