namespace Velmar.Protobuf;

/// <summary>Writes the varint of the wire format, the one piece of it the sample game data needs.</summary>
public static class ProtoWriter
{
    public static byte[] Varint(ulong value)
    {
        var bytes = new List<byte>(10);
        do
        {
            byte b = (byte)(value & 0x7F);
            value >>= 7;
            if (value != 0) b |= 0x80;
            bytes.Add(b);
        } while (value != 0);
        return bytes.ToArray();
    }
}
