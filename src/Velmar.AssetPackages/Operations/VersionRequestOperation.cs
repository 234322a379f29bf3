/*
 * Fetches the package's version text from the main address, and from the fallback address if that
 * attempt fails. Work returns the accepted text, and Apply takes it, stores it and marks success.
 * Failures that end the request surface as PackageException, with both messages when both
 * addresses were tried.
 */
using System.Globalization;

namespace Velmar.AssetPackages;

/// <summary>The version published on the host.</summary>
public sealed class VersionRequestOperation : BackgroundOperation<string>
{
    private readonly AssetPackage m_Package;
    private readonly bool m_AppendTicks;
    private readonly TimeSpan m_Timeout;

    internal VersionRequestOperation(AssetPackage package, bool appendTicks, TimeSpan timeout)
    {
        m_Package = package; m_AppendTicks = appendTicks; m_Timeout = timeout;
    }

    public string PackageVersion { get; private set; } = "";

    private protected override async Task<string> Work(CancellationToken cancel)
    {
        var addr = m_Package.Parameters.Addresses ?? throw new PackageException($"no remote host in play mode {m_Package.PlayMode}");
        string name = PackageManifest.VersionFileName(m_Package.PackageName);
        string main = addr.GetMainAddress(name), fallback = addr.GetFallbackAddress(name);
        // One tick value goes on both addresses, so equal addresses stay equal for the comparison
        // below, while a later request gets a different URL that an HTTP cache has not stored.
        if (m_AppendTicks)
        {
            string t = "?t=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
            main += t; fallback += t;
        }
        // an answer that is empty or not a version counts as a failed request, so the fallback is tried
        async Task<string> One(string url)
        {
            byte[] b = await Http.GetSmallAsync(url, 1024, m_Timeout, cancel).ConfigureAwait(false);
            string text = System.Text.Encoding.UTF8.GetString(b).Trim();
            if (text.Length == 0) throw new AttemptException($"{url}: empty version text");
            // The trimmed text serves the empty check and the message; the result comes from the
            // raw bytes.
            return AssetPackage.VersionText(b) ?? throw new AttemptException($"{url}: invalid version text '{Clip(text)}'");
        }
        try { return await One(main).ConfigureAwait(false); }
        catch (AttemptException e1)
        {
            // Equal addresses, as HostAddressProvider gives for an empty fallback host, would only
            // repeat the failed request.
            if (fallback == main) throw new PackageException(e1.Message);
            try { return await One(fallback).ConfigureAwait(false); }
            catch (AttemptException e2) { throw new PackageException($"{e1.Message}; fallback {e2.Message}"); }
        }
    }

    private static string Clip(string s) => s.Length > 64 ? s[..64] + "…" : s;

    private protected override void Apply(string v)
    {
        // Set before Succeed, so the version is there once success is visible.
        PackageVersion = v;
        Succeed();
    }
}
