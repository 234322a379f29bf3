namespace Velmar.AssetPackages;

/// <summary>The one-byte XOR scramble shared with the package tool (obfuscation, not protection).</summary>
public sealed class XorFileDecryptor(byte key) : IFileDecryptor
{
    public byte Key { get; } = key;
    public Stream Decrypt(Stream stored) => new XorStream(stored, Key);
}
