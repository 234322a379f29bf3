namespace Velmar.AssetPackages;

/// <summary>
/// Addresses below a host folder: main = current host without trailing "/" + "/" + name; fallback = the fallback
/// host the same way, or the main address when the fallback host is empty. The host is read through the provider
/// at every request, so a host changed after initialisation takes effect on the next request. The providers must
/// be safe to call from worker threads (reading a field is).
/// </summary>
public sealed class HostAddressProvider(Func<string?> currentHost, Func<string?> fallbackHost) : IFileAddressProvider
{
    public HostAddressProvider(string host, string? fallback = null) : this(() => host, () => fallback) { }

    public string GetMainAddress(string fileName) => Root(currentHost()) + "/" + fileName;

    public string GetFallbackAddress(string fileName)
    {
        string f = Root(fallbackHost());
        return (f.Length == 0 ? Root(currentHost()) : f) + "/" + fileName;
    }

    private static string Root(string? h) => string.IsNullOrEmpty(h) ? "" : h.TrimEnd('/');
}
