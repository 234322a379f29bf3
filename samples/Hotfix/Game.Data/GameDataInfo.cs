using Velmar.Protobuf;

namespace Game.Data;

/// <summary>The sample game's data module: a name and a schema version encoded with the wire format.</summary>
public static class GameDataInfo
{
    public const int SchemaVersion = 1;

    public static string Title => "Velmar sample";

    public static byte[] EncodedSchemaVersion() => ProtoWriter.Varint(SchemaVersion);
}
