namespace Velmar.AssetPackages;

/// <summary>Checks of names that come from outside (manifests, version files, settings) and paths built from them.</summary>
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
}
