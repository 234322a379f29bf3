using System.Net;

namespace Velmar.AssetPackages;

/// <summary>Checks of names and addresses that come from outside (manifests, version files, settings).</summary>
public static class Names
{
    /// <summary>A file, package or version name: 1 to 128 of [A-Za-z0-9._-], no "..", not ".".</summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128 || name == "." || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '_' or '-')) return false;
        return true;
    }

    /// <summary>A package version: a safe name of at most 64 characters.</summary>
    public static bool IsValidVersion(string? version) => IsSafeName(version) && version!.Length <= 64;

    /// <summary>
    /// Joins a folder and a safe name and checks that the result stays inside the folder.
    /// Throws <see cref="PackageException"/> otherwise.
    /// </summary>
    public static string Inside(string root, params string[] parts)
    {
        string full = Path.GetFullPath(root);
        string path = full;
        foreach (var p in parts)
        {
            if (!IsSafeName(p)) throw new PackageException($"unsafe file name '{p}'");
            path = Path.Combine(path, p);
        }
        path = Path.GetFullPath(path);
        string prefix = full.EndsWith(Path.DirectorySeparatorChar) ? full : full + Path.DirectorySeparatorChar;
        if (!path.StartsWith(prefix, StringComparison.Ordinal)) throw new PackageException($"path '{path}' leaves '{full}'");
        return path;
    }

    /// <summary>
    /// An address the manager may fetch from: absolute https, or plain http only for a loopback host
    /// (127.0.0.0/8, ::1, localhost). Returns null and the reason otherwise.
    /// </summary>
    public static Uri? CheckAddress(string? address, out string error)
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
