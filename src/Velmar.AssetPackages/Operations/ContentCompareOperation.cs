namespace Velmar.AssetPackages;

/// <summary>
/// The content comparison before a download: the version's manifest is made available (not active) and each of
/// its files is checked against the cache at level middle. Progress = files checked / total.
/// </summary>
public sealed class ContentCompareOperation : BackgroundOperation<(int Count, long Bytes)>
{
    private readonly AssetPackage m_Package;
    private readonly string m_Version;
    private readonly TimeSpan m_Timeout;
    private PackageManifest? m_Active;
    private AcceptedRelease? m_Accepted;

    internal ContentCompareOperation(AssetPackage package, string version, TimeSpan timeout)
    {
        m_Package = package; m_Version = version; m_Timeout = timeout;
    }

    public string PackageVersion => m_Version;

    /// <summary>Files of that version still to fetch, and their bytes.</summary>
    public int MissingCount { get; private set; }
    public long MissingBytes { get; private set; }

    private protected override void OnStart()
    {
        m_Active = m_Package.ActiveManifest;
        m_Accepted = AcceptedRelease.Read(m_Package.PackageName);
        base.OnStart();
    }

    private protected override async Task<(int, long)> Work(CancellationToken cancel)
    {
        var accepted = AcceptedRelease.Higher(m_Accepted, m_Package.SavedRelease());
        var (manifest, _, _) = await m_Package.ObtainManifestAsync(m_Version, m_Timeout, m_Active, accepted, cancel).ConfigureAwait(false);
        int done = 0, missing = 0;
        long bytes = 0;
        int total = manifest.Files.Count;
        bool host = m_Package.PlayMode == PackagePlayMode.Host;
        Dictionary<string, long>? onDisk = null;
        foreach (var f in manifest.Files)
        {
            cancel.ThrowIfCancellationRequested();
            bool have = !host || m_Package.HasLocally(f, ref onDisk);
            if (!have) { missing++; bytes += f.Size; }
            m_WorkerProgress = (float)++done / Math.Max(1, total);
        }
        return (missing, bytes);
    }

    private protected override void Apply((int Count, long Bytes) r)
    {
        MissingCount = r.Count;
        MissingBytes = r.Bytes;
        Succeed();
    }
}
