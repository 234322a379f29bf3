using System.Net;
using Nethereum.Signer;

namespace Velmar.Services.Wallet;

/// <summary>
/// The key the connected account signs with: from the key file or the environment variable the settings name, or,
/// when neither is given, the published key of a local development chain's first funded test account, which signs
/// only for a chain whose RPC address is on loopback and that reports the chain id expected of it.
/// </summary>
public sealed class WalletSigner
{
    /// <summary>The published key of the first funded account of a local development chain (anvil, hardhat): no secret.</summary>
    internal const string LocalDevChainKey = "0xac0974bec39a17e36ba4a6b4d238ff944bacb478cbed5efcae784d7bf4f2ff80";

    public const string KeyFileMethod = "key-file";
    public const string EnvironmentMethod = "environment";
    public const string LocalDevMethod = "local-dev-account";

    private readonly string m_Key;

    private WalletSigner(string key, string method)
    {
        m_Key = key;
        Method = method;
        Address = new EthECKey(key).GetPublicAddress();
    }

    /// <summary>Where the key came from: <see cref="KeyFileMethod"/>, <see cref="EnvironmentMethod"/> or <see cref="LocalDevMethod"/>.</summary>
    public string Method { get; }

    /// <summary>The account's checksummed address.</summary>
    public string Address { get; }

    public bool IsLocalDevAccount => Method == LocalDevMethod;

    internal string Key => m_Key;

    /// <summary>The signer the settings name. Throws <see cref="InvalidOperationException"/> for a missing or malformed key.</summary>
    public static WalletSigner FromSettings(WalletKitSettings settings)
    {
        if (!string.IsNullOrWhiteSpace(settings.KeyFile))
        {
            string path = Path.GetFullPath(settings.KeyFile);
            if (!File.Exists(path)) throw new InvalidOperationException($"The wallet key file '{path}' does not exist.");
            return new WalletSigner(ParseKey(File.ReadAllText(path), "the key file"), KeyFileMethod);
        }
        if (!string.IsNullOrWhiteSpace(settings.KeyEnvironmentVariable))
        {
            string? value = Environment.GetEnvironmentVariable(settings.KeyEnvironmentVariable);
            if (string.IsNullOrWhiteSpace(value))
                throw new InvalidOperationException($"The environment variable {settings.KeyEnvironmentVariable} holds no wallet key.");
            return new WalletSigner(ParseKey(value, "the environment variable " + settings.KeyEnvironmentVariable), EnvironmentMethod);
        }
        return new WalletSigner(LocalDevChainKey, LocalDevMethod);
    }

    // the key text itself never goes into an error message
    private static string ParseKey(string text, string source)
    {
        string s = text.Trim();
        if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase)) s = s[2..];
        if (s.Length != 64 || !s.All(Uri.IsHexDigit))
            throw new InvalidOperationException($"The wallet key in {source} is not 32 bytes of hex text.");
        return "0x" + s.ToLowerInvariant();
    }

    /// <summary>Whether an RPC address is on this machine (a loopback address or "localhost").</summary>
    public static bool IsLoopback(Uri rpc) =>
        rpc.IsLoopback || (IPAddress.TryParse(rpc.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
}
