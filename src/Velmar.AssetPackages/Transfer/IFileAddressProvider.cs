namespace Velmar.AssetPackages;

/// <summary>Gives each file a main and a fallback address.</summary>
public interface IFileAddressProvider
{
    /// <summary>Called at each request, on any thread.</summary>
    string GetMainAddress(string fileName);
    /// <summary>Called at each request, on any thread.</summary>
    string GetFallbackAddress(string fileName);
}
