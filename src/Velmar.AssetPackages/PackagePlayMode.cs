namespace Velmar.AssetPackages;

/// <summary>How a package finds its content. Stored as an integer by callers.</summary>
public enum PackagePlayMode
{
    /// <summary>Reads a package folder given at initialisation (a local build), like offline.</summary>
    EditorSimulation = 0,
    /// <summary>Only the built-in copy in the app's read-only folder.</summary>
    Offline = 1,
    /// <summary>Sandbox cache, then the built-in copy; missing files are fetched from the host and kept.</summary>
    Host = 2,
    /// <summary>Files fetched on demand and kept in memory only; nothing is written to disk.</summary>
    Web = 3,
}
