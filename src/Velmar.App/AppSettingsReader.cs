using System.Text.Json;
using static Velmar.Framework.JsonFields;

namespace Velmar.App;

/// <summary>
/// Reads the settings file into <see cref="AppSettings"/> by the declarations of <see cref="HostSettings"/>: member
/// names in any letter case, comments and trailing commas allowed, a null member as the setting's default. A member
/// no setting declares is ignored with a warning naming it (a misspelt setting would otherwise keep its default in
/// silence). A value of the wrong kind raises <see cref="JsonException"/> naming the member. Written over
/// <see cref="JsonDocument"/> rather than the serializer, whose metadata for the number members is compiled at run
/// time on first use, a noticeable part of a launch.
/// </summary>
internal static class AppSettingsReader
{
    /// <summary>Reads the settings; each unknown member adds one line to <paramref name="warnings"/>.</summary>
    public static AppSettings Read(string json, List<string> warnings)
    {
        using var doc = JsonDocument.Parse(json, Lenient);
        var s = new AppSettings();
        if (doc.RootElement.ValueKind == JsonValueKind.Null) return s;
        HostSettings.ReadMembers(s, HostSettings.All, doc.RootElement, "$", warnings);
        return s;
    }
}
