namespace Velmar.AssetPackages;

/// <summary>
/// The manifest update; <see cref="SavePackageVersion"/> saves the version it made active. A manifest below the
/// sequence accepted before, or past its expiry, fails the update; an accepted one raises the accepted sequence.
/// </summary>
public sealed class ManifestUpdateOperation : BackgroundOperation<(PackageManifest, byte[], string?)>
{
    private readonly AssetPackage m_Package;
    private readonly string m_Version;
    private readonly bool m_AutoSave;
    private readonly TimeSpan m_Timeout;
    private PackageManifest? m_Active;
    private AcceptedRelease? m_Accepted;

    internal ManifestUpdateOperation(AssetPackage package, string version, bool autoSave, TimeSpan timeout)
    {
        m_Package = package; m_Version = version; m_AutoSave = autoSave; m_Timeout = timeout;
    }

    public string PackageVersion => m_Version;

    private protected override void OnStart()
    {
        m_Active = m_Package.ActiveManifest;
        m_Accepted = AcceptedRelease.Read(m_Package.PackageName);
        base.OnStart();
    }

    private protected override Task<(PackageManifest, byte[], string?)> Work(CancellationToken cancel) =>
        m_Package.ObtainManifestAsync(m_Version, m_Timeout, m_Active, m_Accepted, cancel);

    private protected override void Apply((PackageManifest, byte[], string?) r)
    {
        try { AcceptedRelease.Record(m_Package.PackageName, r.Item1); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail($"cannot keep the accepted sequence of {m_Version}: {e.Message}"); return; }
        m_Package.SetActive(r.Item1, r.Item2, r.Item3);
        if (m_AutoSave)
        {
            try { m_Package.SavePackageVersion(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail($"cannot save version {m_Version}: {e.Message}"); return; }
        }
        Succeed();
    }

    /// <summary>Saves the updated version as the package's active one (manifest and version.txt, atomically).</summary>
    public void SavePackageVersion()
    {
        if (Status != PackageOperationStatus.Succeeded) return;
        if (m_Package.GetPackageVersion() == m_Version) m_Package.SavePackageVersion();
    }
}
