using System.Text.Json;
using static Velmar.Framework.JsonFields;

namespace Velmar.App;

/// <summary>
/// Reads the settings file into <see cref="AppSettings"/>: member names in any letter case, comments and trailing
/// commas allowed, a null member as the type's null (texts and lists are put back to their defaults by the caller).
/// A member the reader does not know is ignored with a warning naming it (a misspelt setting would otherwise keep its
/// default in silence). A value of the wrong kind raises <see cref="JsonException"/> naming the member. Written
/// over <see cref="JsonDocument"/> rather than the serializer, whose metadata for the number members is compiled at
/// run time on first use, a noticeable part of a launch.
/// </summary>
internal static class AppSettingsReader
{
    /// <summary>Reads the settings; each unknown member adds one line to <paramref name="warnings"/>.</summary>
    public static AppSettings Read(string json, List<string> warnings)
    {
        using var doc = JsonDocument.Parse(json, Lenient);
        var s = new AppSettings();
        if (doc.RootElement.ValueKind == JsonValueKind.Null) return s;
        foreach (var m in Members(doc.RootElement, "$"))
        {
            var v = m.Value;
            string at = "$." + m.Name;
            switch (m.Name.ToLowerInvariant())
            {
                case "contenthost": s.ContentHost = Text(v, at)!; break;
                case "trustedkeys": s.TrustedKeys = Texts(v, at)!; break;
                case "ipechourl": s.IpEchoUrl = Text(v, at)!; break;
                case "scramblekey": s.ScrambleKey = v.ValueKind == JsonValueKind.Null ? null : Int(v, at); break;
                case "hostactivityclass": s.HostActivityClass = Text(v, at)!; break;
                case "pushservice": s.PushService = Text(v, at)!; break;
                case "androidapilevel": s.AndroidApiLevel = Int(v, at); break;
                case "notificationsenabled": s.NotificationsEnabled = Bool(v, at); break;
                case "batteryoptimizationexempt": s.BatteryOptimizationExempt = Bool(v, at); break;
                case "advideoseconds": s.AdVideoSeconds = (float)Number(v, at); break;
                case "slowtransferbytes": s.SlowTransferBytes = Long(v, at); break;
                case "slowtransferseconds": s.SlowTransferSeconds = Number(v, at); break;
                case "wallet": s.Wallet = v.ValueKind == JsonValueKind.Null ? null! : Wallet(v, at, warnings); break;
                default: warnings.Add(Unknown(at)); break;
            }
        }
        return s;
    }

    private static string Unknown(string at) => $"unknown setting {at} is ignored";

    private static WalletAppSettings Wallet(JsonElement e, string path, List<string> warnings)
    {
        var w = new WalletAppSettings();
        foreach (var m in Members(e, path))
        {
            var v = m.Value;
            string at = path + "." + m.Name;
            switch (m.Name.ToLowerInvariant())
            {
                case "rpcurls": w.RpcUrls = TextMap(v, at)!; break;
                case "keyfile": w.KeyFile = Text(v, at)!; break;
                case "keyenvironmentvariable": w.KeyEnvironmentVariable = Text(v, at)!; break;
                case "profiledir": w.ProfileDir = Text(v, at)!; break;
                case "projectid": w.ProjectId = Text(v, at)!; break;
                case "siteurl": w.SiteUrl = Text(v, at)!; break;
                case "iconhost": w.IconHost = Text(v, at)!; break;
                case "includedwalletids": w.IncludedWalletIds = Texts(v, at)!; break;
                case "defaultcontractaddress": w.DefaultContractAddress = Text(v, at)!; break;
                case "recyclewalletaddress": w.RecycleWalletAddress = Text(v, at)!; break;
                default: warnings.Add(Unknown(at)); break;
            }
        }
        return w;
    }
}
