using Velmar.Engine;

namespace Velmar.AssetPackages;

/// <summary>
/// The manifest update; <see cref="SavePackageVersion"/> saves the version it made active. A manifest below the
/// sequence accepted before (the preference store's or the saved manifests', see <see cref="AcceptedRelease"/>), or
/// past its expiry, fails the update; an accepted one raises the accepted sequence. Saving writes only what differs,
/// so updating to the version that is saved writes nothing.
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

    private protected override Task<(PackageManifest, byte[], string?)> Work(CancellationToken cancel)
    {
        m_Accepted = AcceptedRelease.Higher(m_Accepted, m_Package.SavedRelease());
        return m_Package.ObtainManifestAsync(m_Version, m_Timeout, m_Active, m_Accepted, cancel);
    }

    private protected override void Apply((PackageManifest, byte[], string?) r)
    {
        try { AcceptedRelease.Record(m_Package.PackageName, r.Item1); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a saved manifest that proves this sequence already keeps the order; only a new one must be recorded
            if (m_Accepted is not { } kept || kept.Sequence < r.Item1.Sequence)
            {
                Fail(DiskFull.Describe($"cannot keep the accepted sequence of {m_Version}", e));
                return;
            }
            AssetPackageManager.Logger.Warning(DiskFull.Describe($"Accepted sequence of {m_Version} not kept in the preference store (the saved manifest {kept.Version} keeps it)", e));
        }
        m_Package.SetActive(r.Item1, r.Item2, r.Item3);
        if (m_AutoSave)
        {
            try { m_Package.SavePackageVersion(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(DiskFull.Describe($"cannot save version {m_Version}", e)); return; }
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
