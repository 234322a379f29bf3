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

    /// <summary>Settings at their defaults (<see cref="HostSettings.Wallet"/>).</summary>
    public WalletAppSettings() => HostSettings.SetDefaults(this, HostSettings.Wallet);

    public Dictionary<string, string> RpcUrls { get; set; } = null!;
    public string KeyFile { get; set; } = null!;
    public string KeyEnvironmentVariable { get; set; } = null!;
    public string ProfileDir { get; set; } = null!;
    public string ProjectId { get; set; } = null!;
    public string SiteUrl { get; set; } = null!;
    public string IconHost { get; set; } = null!;
    public List<string> IncludedWalletIds { get; set; } = null!;
    public string DefaultContractAddress { get; set; } = null!;
    public string RecycleWalletAddress { get; set; } = null!;

    /// <summary>The profile folder: $VELMAR_PROFILE_DIR, else the setting, else null (the home folder).</summary>
    public string? ProfileFolder(string baseDir) =>
        Environment.GetEnvironmentVariable(ProfileVariable) is { Length: > 0 } env ? env
            : string.IsNullOrWhiteSpace(ProfileDir) ? null : Path.GetFullPath(ProfileDir, baseDir);

    /// <summary>What the settings give a run: the wallet kit's settings and the wallet's deployment values (checked when read).</summary>
    public (WalletKitSettings Kit, AppKitRunSettings AppKit) ForRun(string baseDir)
    {
        var kit = new WalletKitSettings
        {
            KeyFile = string.IsNullOrWhiteSpace(KeyFile) ? null : Path.GetFullPath(KeyFile, baseDir),
            KeyEnvironmentVariable = string.IsNullOrWhiteSpace(KeyEnvironmentVariable) ? null : KeyEnvironmentVariable,
        };
        foreach (var (id, url) in RpcUrls) kit.RpcUrls[long.Parse(id, NumberStyles.None, CultureInfo.InvariantCulture)] = url;
        var defaults = new AppKitRunSettings();
        var appKit = new AppKitRunSettings
        {
            ProjectId = ProjectId,
            SiteUrl = SiteUrl,
            IconHost = IconHost,
            IncludedWalletIds = IncludedWalletIds.ToArray(),
            DefaultContractAddress = DefaultContractAddress.Length == 0 ? defaults.DefaultContractAddress : DefaultContractAddress,
            DefaultRecycleWalletAddress = RecycleWalletAddress.Length == 0 ? defaults.DefaultRecycleWalletAddress : RecycleWalletAddress,
        };
        return (kit, appKit);
    }
}
