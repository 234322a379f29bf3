namespace Velmar.Services.Wallet;

/// <summary>An EVM chain the wallet kit can make active: its numeric id, its CAIP-2 reference and its display name.</summary>
public sealed record WalletChain(long Id, string Name, string CurrencySymbol = "ETH")
{
    /// <summary>The chain as CAIP-2 names it, "eip155:" and the id.</summary>
    public string ChainReference => "eip155:" + Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The active chain of a kit that has not chosen one yet: id 0 and an empty name.</summary>
    public static WalletChain Unset { get; } = new(0, "");

    public override string ToString() => Name.Length > 0 ? $"{Name} ({ChainReference})" : "(no chain)";
}

/// <summary>The chains the kit knows. Their RPC addresses are settings (<see cref="WalletKitSettings.RpcUrls"/>).</summary>
public static class WalletChains
{
    public static WalletChain Base { get; } = new(8453, "Base");

    public static WalletChain BaseSepolia { get; } = new(84532, "Base Sepolia");

    public static IReadOnlyList<WalletChain> All { get; } = [Base, BaseSepolia];
}
