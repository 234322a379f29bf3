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
    /// Joins a folder and safe names; the result stays inside the folder, since a safe name holds no separator and is
    /// neither "." nor "..". Throws <see cref="PackageException"/> for a name that is not safe.
    /// </summary>
    public static string Inside(string root, params string[] parts) => Within(Path.GetFullPath(root), parts);

    /// <summary><see cref="Inside(string, string[])"/> for a root that is a full path already.</summary>
    internal static string Within(string fullRoot, params ReadOnlySpan<string> parts)
    {
        string path = fullRoot;
        foreach (var p in parts)
        {
            if (!IsSafeName(p)) throw new PackageException($"unsafe file name '{p}'");
            path = Path.Join(path, p);
        }
        return path;
    }
}
