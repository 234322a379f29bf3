namespace Velmar;

/// <summary>
/// The server base data: the map of the applied base-configuration document, and the player's country and public IP.
/// Typed getters accept exactly text, 32-bit integer and boolean values. One shared instance for the process.
/// </summary>
public class GameBaseData
{
    private static GameBaseData? s_Instance;

    private Dictionary<string, object?> map = new();

    public static GameBaseData Instance => s_Instance ??= new GameBaseData();

    public string Country { get; set; } = "CN";

    public string Ip { get; set; } = "unknown";

    /// <summary>Makes <paramref name="data"/> the store's map (no copy).</summary>
    public void InitData(Dictionary<string, object?> data) => map = data ?? new();

    private void LogMissing(string key) => VelmarLog.Error("GameBaseData. Get Data failure,key = {0}.", key);

    /// <summary>The text value; "" with an error line when absent; null for a value of another kind.</summary>
    public string? GetStringValue(string key)
    {
        if (!map.ContainsKey(key)) { LogMissing(key); return ""; }
        return map[key] as string;
    }

    public string? TryGetStringValue(string key, string defaultValue = "")
    {
        if (!map.ContainsKey(key)) return defaultValue;
        return map[key] as string;
    }

    /// <summary>The integer value; 0 with an error line when absent; a null value raises <see cref="NullReferenceException"/>, another kind <see cref="InvalidCastException"/>.</summary>
    public int GetIntValue(string key)
    {
        if (!map.ContainsKey(key)) { LogMissing(key); return 0; }
        return (int)map[key]!;
    }

    /// <summary>The boolean value; false with an error line when absent; errors as <see cref="GetIntValue"/>.</summary>
    public bool GetBoolValue(string key)
    {
        if (!map.ContainsKey(key)) { LogMissing(key); return false; }
        return (bool)map[key]!;
    }

    public bool TryGetBoolValue(string key, bool defaultValue = false)
    {
        if (!map.ContainsKey(key)) return defaultValue;
        return (bool)map[key]!;
    }
}
