using System.Runtime.CompilerServices;
using System.Text.Json;
using Velmar.Engine.Scenes;

namespace Velmar.Engine.UI;

/// <summary>
/// Registers what the UI adds to resources and scene files when the engine assembly loads: the PNG decoder, sprites
/// and fonts as resources, and their scene-file values:
/// <code>
/// "Sprite": "Sprites/Bar"                                  a PNG resource, the whole image
/// "Sprite": { "resource": "Sprites/Bar" }                  the same
/// "Sprite": { "texture": "Sprites/Atlas", "rect": [x, y, w, h] }   part of a PNG, pixels from the top-left
/// "Font": "default" or null                                the default font (see FontSettings)
/// "Font": "Fonts/Title" / { "resource": "Fonts/Title" }    a .ttf/.otf resource, the default faces as fallback
/// "Font": { "files": ["/path/a.ttf", "/path/b.ttf"] }      a chain of font files
/// </code>
/// </summary>
public static class UiModule
{
    private static int s_Done;

#pragma warning disable CA2255 // registration must happen before any scene file is read
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize()
    {
        if (Interlocked.Exchange(ref s_Done, 1) == 1) return;
        Texture.PngDecoder ??= PngDecoder.Decode;
        ResourceStore.RegisterLoader<Sprite>([".png"], (file, path) => new Sprite(Texture.FromPng(File.ReadAllBytes(file), Path.GetFileName(path))));
        ResourceStore.RegisterLoader<TextFont>([".ttf", ".otf"], (file, path) =>
            new TextFont(Path.GetFileName(path), [FontFace.Load(file), .. TextFont.Default.Faces.Where(f => !f.IsBuiltin)]));
        SceneBuilder.RegisterConverter(typeof(Sprite), ConvertSprite);
        SceneBuilder.RegisterConverter(typeof(TextFont), ConvertFont);
    }

    private static object? ConvertSprite(JsonElement v, Type type, SceneBuildContext ctx, string path)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Null: return null;
            case JsonValueKind.String: return Load<Sprite>(v.GetString()!, ctx, path);
            case JsonValueKind.Object when v.TryGetProperty("resource", out var r): return Load<Sprite>(r.GetString() ?? "", ctx, path);
            case JsonValueKind.Object when v.TryGetProperty("texture", out var t):
            {
                var tex = Load<Texture>(t.GetString() ?? "", ctx, path);
                if (!v.TryGetProperty("rect", out var rect)) return new Sprite(tex);
                if (rect.ValueKind != JsonValueKind.Array || rect.GetArrayLength() != 4) throw ctx.Error(path + ".rect", "expected [x, y, width, height]");
                var a = rect.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                try { return new Sprite(tex, new UiRect(a[0], a[1], a[2], a[3])); }
                catch (ArgumentOutOfRangeException e) { throw ctx.Error(path + ".rect", e.Message); }
            }
            default: throw ctx.Error(path, "expected a sprite: \"path\", {\"resource\": \"path\"} or {\"texture\": \"path\", \"rect\": [x, y, w, h]}");
        }
    }

    private static object? ConvertFont(JsonElement v, Type type, SceneBuildContext ctx, string path)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Null: return null;
            case JsonValueKind.String when v.GetString() is "default" or "": return null;
            case JsonValueKind.String: return Load<TextFont>(v.GetString()!, ctx, path);
            case JsonValueKind.Object when v.TryGetProperty("resource", out var r): return Load<TextFont>(r.GetString() ?? "", ctx, path);
            case JsonValueKind.Object when v.TryGetProperty("files", out var files) && files.ValueKind == JsonValueKind.Array:
                return TextFont.LoadChain("Font", files.EnumerateArray().Select(f => f.GetString() ?? ""));
            default: throw ctx.Error(path, "expected a font: \"default\", \"path\", {\"resource\": \"path\"} or {\"files\": [...]}");
        }
    }

    private static T Load<T>(string resource, SceneBuildContext ctx, string path) where T : class
    {
        try { return ResourceStore.Load<T>(resource) ?? throw ctx.Error(path, $"no resource '{resource}' of type {typeof(T).Name}"); }
        catch (Exception e) when (e is InvalidDataException or IOException) { throw ctx.Error(path, $"resource '{resource}': {e.Message}"); }
    }
}
