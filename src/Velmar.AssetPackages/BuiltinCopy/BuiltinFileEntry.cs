namespace Velmar.AssetPackages;

/// <summary>One entry of "BuildinFileManifest".</summary>
public sealed record BuiltinFileEntry(string Package, string File, string Crc);
