using System.Text.Json;
using Velmar;
using Velmar.Engine;
using Velmar.Framework;

/// <summary>Server kinds of the resource download address.</summary>
public enum ServerTypeEnum { None = 0, Intranet = 1, Extranet = 2, Formal = 3 }

/// <summary>The resources area of the global settings.</summary>
public sealed class ResourcesArea
{
    public string m_ResAdminType { get; set; } = "";
    public string m_ResAdminCode { get; set; } = "";
    public ServerTypeEnum m_ServerType { get; set; } = ServerTypeEnum.None;
    public string m_InnerResourceSourceUrl { get; set; } = "";
    public string m_ExtraResourceSourceUrl { get; set; } = "";
    public string m_FormalResourceSourceUrl { get; set; } = "";
}

/// <summary>The application's global settings, read from a built-in JSON resource.</summary>
public sealed class GlobalSettings
{
    /// <summary>The Android app's store or download page.</summary>
    public string AndroidAppUrl { get; set; } = "";

    public ResourcesArea ResourcesArea { get; set; } = new();
}

/// <summary>
/// Static access to the application's global settings, loaded on first use and kept for the run (one runtime per
/// process); without a runtime they are loaded at each use.
/// </summary>
public static class SettingsUtils
{
    /// <summary>The resource path of the global settings (a JSON text resource).</summary>
    public static string GlobalSettingsResourcePath { get; set; } = "Settings/GlobalSettings";

    private sealed class Loaded
    {
        public GlobalSettings? Settings;
    }

    public static GlobalSettings GlobalSettings
    {
        get
        {
            if (EngineRuntime.Current is not { } rt) return Load();
            var loaded = rt.State<Loaded>();
            return loaded.Settings ??= Load();
        }
    }

    /// <summary>
    /// The update page: the document's "updateUrl", or the settings' <c>AndroidAppUrl</c> when that is empty, absent
    /// or not an absolute http or https address.
    /// </summary>
    public static string GetAppUpdateUrl()
    {
        string? url = GameBaseData.Instance.TryGetStringValue("updateUrl", "");
        return string.IsNullOrEmpty(url) || !Velmar.Base.ProcedureHotfixInitGameBaseData.IsUpdatePageAddress(url)
            ? GlobalSettings.AndroidAppUrl ?? "" : url;
    }

    /// <summary>The default download address of a resource file, with "/" separators.</summary>
    public static string GetResDownLoadPath(string? fileName)
    {
        var area = GlobalSettings.ResourcesArea ?? new ResourcesArea();
        string? source = area.m_ServerType switch
        {
            ServerTypeEnum.Extranet => area.m_ExtraResourceSourceUrl,
            ServerTypeEnum.Formal => area.m_FormalResourceSourceUrl,
            _ => area.m_InnerResourceSourceUrl,
        };
        return CombinePath(source, area.m_ResAdminType + "_" + area.m_ResAdminCode, "Android", fileName).Replace('\\', '/');
    }

    /// <summary>Joins path parts with "/": empty parts add nothing, and no separator is doubled at a joint.</summary>
    internal static string CombinePath(params string?[] parts)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var part in parts)
        {
            if (string.IsNullOrEmpty(part)) continue;
            if (sb.Length == 0) { sb.Append(part); continue; }
            string p = part.TrimStart('/', '\\');
            if (p.Length == 0) continue;
            char last = sb[^1];
            if (last != '/' && last != '\\') sb.Append('/');
            sb.Append(p);
        }
        return sb.ToString();
    }

    private static GlobalSettings Load()
    {
        string path = GlobalSettingsResourcePath;
        TextAsset? asset = null;
        try { asset = ResourceStore.Load<TextAsset>(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { VelmarLog.Error("Global settings '{0}' could not be read: {1}", path, e.Message); }
        if (asset is null)
        {
            VelmarLog.Error("Global settings '{0}' not found; using the defaults.", path);
            return new GlobalSettings();
        }
        try
        {
            var s = Read(asset.Bytes);
            s.AndroidAppUrl ??= "";
            s.ResourcesArea ??= new ResourcesArea();
            return s;
        }
        catch (JsonException e)
        {
            VelmarLog.Error("Global settings '{0}' are not valid: {1}; using the defaults.", path, e.Message);
            return new GlobalSettings();
        }
    }

    // names in any letter case, comments and trailing commas allowed, unknown members ignored; the server type by
    // name or number
    private static GlobalSettings Read(byte[] json)
    {
        using var doc = JsonDocument.Parse(json, JsonFields.Lenient);
        var s = new GlobalSettings();
        if (doc.RootElement.ValueKind == JsonValueKind.Null) return s;
        foreach (var m in JsonFields.Members(doc.RootElement, "$"))
        {
            if (m.Name.Equals(nameof(GlobalSettings.AndroidAppUrl), StringComparison.OrdinalIgnoreCase))
                s.AndroidAppUrl = JsonFields.Text(m.Value, "$." + m.Name)!;
            else if (m.Name.Equals(nameof(GlobalSettings.ResourcesArea), StringComparison.OrdinalIgnoreCase))
                s.ResourcesArea = m.Value.ValueKind == JsonValueKind.Null ? null! : ReadArea(m.Value, "$." + m.Name);
        }
        return s;
    }

    private static ResourcesArea ReadArea(JsonElement e, string path)
    {
        var a = new ResourcesArea();
        foreach (var m in JsonFields.Members(e, path))
        {
            string at = path + "." + m.Name;
            switch (m.Name.ToLowerInvariant())
            {
                case "m_resadmintype": a.m_ResAdminType = JsonFields.Text(m.Value, at)!; break;
                case "m_resadmincode": a.m_ResAdminCode = JsonFields.Text(m.Value, at)!; break;
                case "m_servertype": a.m_ServerType = (ServerTypeEnum)JsonFields.Enum(m.Value, typeof(ServerTypeEnum), at); break;
                case "m_innerresourcesourceurl": a.m_InnerResourceSourceUrl = JsonFields.Text(m.Value, at)!; break;
                case "m_extraresourcesourceurl": a.m_ExtraResourceSourceUrl = JsonFields.Text(m.Value, at)!; break;
                case "m_formalresourcesourceurl": a.m_FormalResourceSourceUrl = JsonFields.Text(m.Value, at)!; break;
            }
        }
        return a;
    }
}
