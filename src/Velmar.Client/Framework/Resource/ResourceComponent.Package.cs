using Velmar.AssetPackages;
using Velmar.Framework;

namespace Velmar;

public sealed partial class ResourceComponent
{
    /// <summary>
    /// Initialises the package (default: <see cref="PackageName"/>) for the play mode and returns its finished
    /// initialisation operation; null without a resource manager or for an unknown play mode.
    /// </summary>
    public async Task<PackageInitOperation?> InitPackage(string packageName = "")
    {
        if (m_ResourceManager == null)
        {
            FrameworkLog.Fatal("Resource component is invalid.");
            return null;
        }
        return await m_ResourceManager.InitPackageAsync(PackageOf(packageName));
    }

    /// <summary>The package's request for the version published on the host (time-out in seconds).</summary>
    public VersionRequestOperation UpdatePackageVersionAsync(bool appendTimeTicks = false, int timeout = 60, string customPackageName = "") =>
        RequireManager().GetPackage(PackageOf(customPackageName)).RequestVersionAsync(appendTimeTicks, timeout);

    /// <summary>The package's manifest update to that version; the operation offers <c>SavePackageVersion()</c>.</summary>
    public ManifestUpdateOperation UpdatePackageManifestAsync(string packageVersion, bool autoSaveVersion = true, int timeout = 60, string customPackageName = "") =>
        RequireManager().GetPackage(PackageOf(customPackageName)).UpdateManifestAsync(packageVersion, autoSaveVersion, timeout);

    /// <summary>The comparison of local and published content for that version.</summary>
    public ContentCompareOperation PreDownloadContentAsync(string packageVersion, int timeout = 60, string customPackageName = "") =>
        RequireManager().GetPackage(PackageOf(customPackageName)).CompareContentAsync(packageVersion, timeout);

    /// <summary>
    /// Creates the downloader of the files the device still lacks for the current manifest, with
    /// <see cref="DownloadingMaxNum"/> files at once, <see cref="FailedTryAgain"/> retries per file and
    /// <paramref name="timeout"/> seconds of idle time-out per transfer; kept in <see cref="Downloader"/>.
    /// </summary>
    public PackageDownloader CreateResourceDownloader(string customPackageName = "", int timeout = 60)
    {
        var downloader = RequireManager().GetPackage(PackageOf(customPackageName)).CreateDownloader(m_DownloadingMaxNum, m_FailedTryAgain, timeout);
        Downloader = downloader;
        return downloader;
    }

    /// <summary>The package's active version; "" when no package of that name exists.</summary>
    public string GetPackageVersion(string customPackageName = "") =>
        m_ResourceManager?.TryGetPackage(PackageOf(customPackageName))?.GetPackageVersion() ?? "";

    /// <summary>Deletes cached files that neither the active nor the saved version uses.</summary>
    public ClearCacheOperation ClearUnusedCacheFilesAsync(string customPackageName = "") =>
        RequireManager().GetPackage(PackageOf(customPackageName)).ClearUnusedCacheAsync();

    /// <summary>Deletes the package's sandbox folder.</summary>
    public void ClearSandbox(string customPackageName = "") =>
        RequireManager().GetPackage(PackageOf(customPackageName)).ClearSandbox();

    /// <summary>The package's sandbox folder; "" when no package of that name exists.</summary>
    public string GetSandboxRoot(string customPackageName = "") =>
        m_ResourceManager?.TryGetPackage(PackageOf(customPackageName))?.GetSandboxRoot() ?? "";

    private ResourceManager RequireManager() =>
        m_ResourceManager ?? throw new InvalidOperationException("Resource component is invalid.");
}
