using System.Globalization;
using Velmar.Services.Wallet;

namespace Velmar.App;

/// <summary>
/// The wallet's part of the host settings ("wallet" in velmar.settings.json): RPC addresses, where the signing key
/// comes from (a key file or an environment variable, never the key), the profile folder of the session store,
/// and the deployment's identifiers and addresses.
/// </summary>
public sealed class WalletAppSettings
{
    /// <summary>The environment variable that names the user-profile folder instead of the home folder (tests set it).</summary>
    public const string ProfileVariable = "VELMAR_PROFILE_DIR";

    public Dictionary<string, string> RpcUrls { get; set; } = new();
    public string KeyFile { get; set; } = "";
    public string KeyEnvironmentVariable { get; set; } = "";
    public string ProfileDir { get; set; } = "";
    public string ProjectId { get; set; } = "";
    public string SiteUrl { get; set; } = "";
    public string IconHost { get; set; } = "";
    public List<string> IncludedWalletIds { get; set; } = new();
    public string DefaultContractAddress { get; set; } = "";
    public string RecycleWalletAddress { get; set; } = "";

    /// <summary>The profile folder: $VELMAR_PROFILE_DIR, else the setting, else null (the home folder).</summary>
    public string? ProfileFolder(string baseDir) =>
        Environment.GetEnvironmentVariable(ProfileVariable) is { Length: > 0 } env ? env
            : string.IsNullOrWhiteSpace(ProfileDir) ? null : Path.GetFullPath(ProfileDir, baseDir);

    /// <summary>
    /// What the settings give a run: the wallet kit's settings and the wallet's deployment values. Throws
    /// <see cref="ArgumentException"/> on a bad value.
    /// </summary>
    public (WalletKitSettings Kit, AppKitRunSettings AppKit) ForRun(string baseDir)
    {
        var kit = new WalletKitSettings
        {
            KeyFile = string.IsNullOrWhiteSpace(KeyFile) ? null : Path.GetFullPath(KeyFile, baseDir),
            KeyEnvironmentVariable = string.IsNullOrWhiteSpace(KeyEnvironmentVariable) ? null : KeyEnvironmentVariable,
        };
        foreach (var (id, url) in RpcUrls ?? new())
        {
            if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long chainId))
                throw new ArgumentException($"wallet.rpcUrls: '{id}' is not a chain id.");
            kit.RpcUrls[chainId] = url;
        }
        if (!string.IsNullOrEmpty(ProjectId) && !AppKitSettings.IsLowerHex(ProjectId, 32))
            throw new ArgumentException("wallet.projectId must be 32 lowercase hexadecimal characters.");
        foreach (var w in IncludedWalletIds ?? new())
            if (!AppKitSettings.IsLowerHex(w, 64)) throw new ArgumentException($"wallet.includedWalletIds: '{w}' is not 64 lowercase hexadecimal characters.");
        foreach (var (name, address) in new[] { ("defaultContractAddress", DefaultContractAddress), ("recycleWalletAddress", RecycleWalletAddress) })
            if (!string.IsNullOrEmpty(address) && !AppKitSettings.IsAddress(address))
                throw new ArgumentException($"wallet.{name} must be \"0x\" and 40 hexadecimal characters.");

        var defaults = new AppKitRunSettings();
        var appKit = new AppKitRunSettings
        {
            ProjectId = ProjectId ?? "",
            SiteUrl = SiteUrl ?? "",
            IconHost = IconHost ?? "",
            IncludedWalletIds = (IncludedWalletIds ?? new()).ToArray(),
            DefaultContractAddress = string.IsNullOrEmpty(DefaultContractAddress) ? defaults.DefaultContractAddress : DefaultContractAddress,
            DefaultRecycleWalletAddress = string.IsNullOrEmpty(RecycleWalletAddress) ? defaults.DefaultRecycleWalletAddress : RecycleWalletAddress,
        };
        return (kit, appKit);
    }
}
