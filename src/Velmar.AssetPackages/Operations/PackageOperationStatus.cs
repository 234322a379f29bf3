namespace Velmar.AssetPackages;

/// <summary>State of a package operation.</summary>
public enum PackageOperationStatus
{
    None = 0,
    Processing = 1,
    Succeeded = 2,
    Failed = 3,
}
