namespace Velmar.AssetPackages;

/// <summary>What an asset is built into when loaded.</summary>
public enum AssetKind : byte
{
    /// <summary>Raw bytes → text asset.</summary>
    Bytes = 0,
    /// <summary>UTF-8 text → text asset.</summary>
    Text = 1,
    /// <summary>JSON (shader name and parameters) → material.</summary>
    Material = 2,
    /// <summary>PNG → texture.</summary>
    Image = 3,
    /// <summary>Scene-file JSON → scene template.</summary>
    Template = 4,
}
