using System.Collections.Concurrent;
using Velmar.Engine.Scenes;

namespace Velmar.Engine;

/// <summary>
/// Resources loaded by path from the runtime's resource folders ("Prefab/ProcedureSplash" finds
/// "Prefab/ProcedureSplash.prefab.json" there). Each type has loaders for file extensions; a loaded resource is kept
/// and the same object returned for the same path and type.
/// </summary>
public static class ResourceStore
{
    private static readonly ConcurrentDictionary<Type, (string[] Extensions, Func<string, string, object?> Load)> s_Loaders = new();

    static ResourceStore()
    {
        RegisterLoader<SceneTemplate>([".prefab.json", ".scene.json"], (file, path) => SceneTemplate.FromFile(file));
        RegisterLoader<TextAsset>([".txt", ".json", ".bytes", ""], (file, path) => new TextAsset(Path.GetFileName(path), File.ReadAllBytes(file)));
        RegisterLoader<Texture>([".png"], (file, path) => Texture.FromPng(File.ReadAllBytes(file), Path.GetFileName(path)));
        RegisterLoader<Shader>([".glsl"], Shader.LoadResource);
        RegisterLoader<Mesh>([".mesh.json"], RenderAssetFiles.LoadMesh);
        RegisterLoader<Material>([".material.json"], RenderAssetFiles.LoadMaterial);
    }

    /// <summary>Teaches the store to load <typeparamref name="T"/> from files with these extensions (tried in order).</summary>
    public static void RegisterLoader<T>(string[] extensions, Func<string, string, T?> load) where T : class =>
        s_Loaders[typeof(T)] = (extensions, (f, p) => load(f, p));

    public static T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    /// <summary>The resource at the path as the type, or null when there is none.</summary>
    public static object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        var rt = EngineRuntime.Require();
        if (type == typeof(SceneObject)) return (Load(path, typeof(SceneTemplate)) as SceneTemplate)?.Root;
        var key = (path, type);
        if (rt.m_Resources.TryGetValue(key, out var cached) && (cached is not EngineObject eo || EngineObject.IsAlive(eo))) return cached;
        var loader = s_Loaders.Where(p => type.IsAssignableFrom(p.Key)).Select(p => p.Value).FirstOrDefault();
        if (loader.Load is null) return null;
        foreach (var dir in Dirs(rt))
            foreach (var ext in loader.Extensions)
            {
                string file = Path.Combine(dir, path + ext);
                if (!File.Exists(file)) continue;
                var r = loader.Load(file, path);
                if (r is null) continue;
                rt.m_Resources[key] = r;
                return r;
            }
        return null;
    }

    internal static IEnumerable<string> Dirs(EngineRuntime rt) =>
        rt.Options.ResourceDirs ?? [Path.Combine(AppContext.BaseDirectory, "Resources")];
}
