/*
 * Maps asset kinds to the words a manifest stores and back, and picks a kind from a file name's
 * ending. PackageManifest.ToJson writes through ToText and ManifestReader reads through TryParse,
 * so both switches must hold the same pairs.
 */
namespace Velmar.AssetPackages;

/// <summary>The text form of <see cref="AssetKind"/> in manifests, and the kind the package tool gives a file.</summary>
public static class AssetKinds
{
    public static string ToText(AssetKind k) => k switch
    {
        AssetKind.Bytes => "bytes", AssetKind.Text => "text", AssetKind.Material => "material",
        AssetKind.Image => "image", AssetKind.Template => "template", _ => throw new ArgumentOutOfRangeException(nameof(k)),
    };

    /// <summary>
    /// Matching is exact and case-sensitive: "Text" or null gives false, and ReadAsset then refuses
    /// the manifest.
    /// </summary>
    public static bool TryParse(string? s, out AssetKind kind)
    {
        switch (s)
        {
            case "bytes": kind = AssetKind.Bytes; return true;
            case "text": kind = AssetKind.Text; return true;
            case "material": kind = AssetKind.Material; return true;
            case "image": kind = AssetKind.Image; return true;
            case "template": kind = AssetKind.Template; return true;
            // The default equals Bytes, a real kind, so only the return value shows failure.
            default: kind = default; return false;
        }
    }

    /// <summary>The kind the package tool gives a source file, by its name.</summary>
    public static AssetKind ForFileName(string name)
    {
        string n = name.ToLowerInvariant();
        if (n.EndsWith(".mat", StringComparison.Ordinal)) return AssetKind.Material;
        if (n.EndsWith(".png", StringComparison.Ordinal)) return AssetKind.Image;
        // Must precede the ".json" test below: "hero.prefab.json" ends with both and would
        // otherwise become Text.
        if (n.EndsWith(".prefab.json", StringComparison.Ordinal) || n.EndsWith(".scene.json", StringComparison.Ordinal) || n.EndsWith(".prefab", StringComparison.Ordinal)) return AssetKind.Template;
        if (n.EndsWith(".txt", StringComparison.Ordinal) || n.EndsWith(".json", StringComparison.Ordinal)) return AssetKind.Text;
        return AssetKind.Bytes;
    }
}
