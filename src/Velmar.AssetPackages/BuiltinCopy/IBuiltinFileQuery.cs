namespace Velmar.AssetPackages;

/// <summary>Answers whether a file of a package ships in the app's read-only folder.</summary>
public interface IBuiltinFileQuery
{
    bool IsBuiltin(string packageName, string fileName, string crcText);
}
