namespace Velmar;

/// <summary>The versions shown by the forced-upgrade dialog.</summary>
public struct VersionData
{
    /// <summary>The installed version.</summary>
    public string CurVersion;

    /// <summary>The required version.</summary>
    public string LastVersion;
}
