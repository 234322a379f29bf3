namespace Velmar.AssetPackages;

/// <summary>Turns the stored bytes of a scrambled file back into the plain container.</summary>
public interface IFileDecryptor
{
    /// <summary>A read stream of plain bytes over the stored bytes; the returned stream owns <paramref name="stored"/>.</summary>
    Stream Decrypt(Stream stored);
}
