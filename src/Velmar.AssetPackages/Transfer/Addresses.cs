using System.Net;

namespace Velmar.AssetPackages;

/// <summary>Checks of addresses that come from outside (manifests, version files, settings).</summary>
public static class Addresses
{
    /// <summary>
    /// An address the manager may fetch from: absolute https, or plain http only for a loopback host
    /// (127.0.0.0/8, ::1, localhost). Returns null and the reason otherwise.
    /// </summary>
    public static Uri? Check(string? address, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            error = $"invalid address '{address}'";
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttps) return uri;
        if (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri.Host)) return uri;
        error = uri.Scheme == Uri.UriSchemeHttp
            ? $"refused address '{address}': plain http is only allowed for loopback hosts"
            : $"refused address '{address}': only https (or http on loopback) is allowed";
        return null;
    }

    public static bool IsLoopback(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        string h = host.Trim('[', ']');
        return IPAddress.TryParse(h, out var ip) && IPAddress.IsLoopback(ip);
    }
}
