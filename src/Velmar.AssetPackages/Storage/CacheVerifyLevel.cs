namespace Velmar.AssetPackages;

/// <summary>How thoroughly cached files are checked when a package starts.</summary>
public enum CacheVerifyLevel
{
    /// <summary>The file exists.</summary>
    Low = 0,
    /// <summary>The file exists and has the manifest's size.</summary>
    Middle = 1,
    /// <summary>Size and SHA-256 match the manifest.</summary>
    High = 2,
}
