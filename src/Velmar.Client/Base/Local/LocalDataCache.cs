namespace Velmar;

/// <summary>Keys of the base library in the preference store are stored behind the prefix "pre_".</summary>
public static class LocalDataCache
{
    public const string Prefix = "pre_";

    public static string GetKey(string key) => Prefix + key;
}
