namespace Velmar.Services.Wallet;

/// <summary>
/// The host's settings of the desktop wallet kit: where each chain's RPC server is and where the signing key comes
/// from. The key itself is never a setting: only the path of a key file or the name of an environment variable.
/// </summary>
public sealed class WalletKitSettings
{
    /// <summary>RPC address per chain id. Default: a local development chain for each (Base on 8545, Base Sepolia on 8546).</summary>
    public Dictionary<long, string> RpcUrls { get; init; } = new()
    {
        [WalletChains.Base.Id] = "http://127.0.0.1:8545",
        [WalletChains.BaseSepolia.Id] = "http://127.0.0.1:8546",
    };

    /// <summary>A file (outside the repository) holding the account's private key as hex text; null: none.</summary>
    public string? KeyFile { get; init; }

    /// <summary>The name of an environment variable holding the account's private key as hex text; null: none.</summary>
    public string? KeyEnvironmentVariable { get; init; }

    /// <summary>How long a write waits for its receipt before it fails.</summary>
    public TimeSpan ReceiptTimeout { get; init; } = TimeSpan.FromSeconds(60);
}
