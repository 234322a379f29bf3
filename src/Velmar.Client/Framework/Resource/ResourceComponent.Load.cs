using Velmar.AssetPackages;
using Velmar.Engine;
using Velmar.Engine.Tasks;
using Velmar.Engine.UI;
using Velmar.Framework;

namespace Velmar;

public sealed partial class ResourceComponent : IFormTemplateLoader
{
    // old roots and the roots that replaced them; the first root that matches is the only one tried
    private static readonly (string Old, string New)[] s_LegacyRoots =
    [
        ("Assets/Game/Resources", "Assets/Game/YooResources"),
        ("Game/Resources", "Game/YooResources"),
    ];

    /// <summary>
    /// Loads the asset at the location as the type and calls <paramref name="callback"/> once with it (null when it
    /// is missing or not of that type). An empty location is logged and never called back.
    /// </summary>
    public void LoadAsset(string location, Type type, Action<object?> callback, string customPackageName = "")
    {
        if (string.IsNullOrEmpty(location))
        {
            FrameworkLog.Error("Asset name is invalid.");
            return;
        }
        ArgumentNullException.ThrowIfNull(callback);
        type ??= typeof(object);
        AssetRequested?.Invoke(location);
        string packageName = PackageOf(customPackageName);
        if (type == typeof(Sprite) && File.Exists(AtlasPath(location)))
        {
            LoadSpriteFromAtlas(location, callback, packageName).FireAndForget();
            return;
        }
        LoadAssetCore(location, type, callback, packageName).FireAndForget();
    }

    /// <summary>The UI component's template loads: the root object of the template asset at the path, or null.</summary>
    public void LoadFormTemplate(string assetPath, Action<SceneObject?> loaded) =>
        LoadAsset(assetPath, typeof(SceneObject), asset => loaded(asset as SceneObject));

    /// <summary>Loads the asset at the location with its own kind.</summary>
    public void LoadAsset(string location, Action<object?> callback) => LoadAsset(location, typeof(object), callback);

    /// <summary>The asset at the location as the type, or null.</summary>
    public Task<object?> LoadAssetAsync(string location, Type type, string customPackageName = "")
    {
        var done = new TaskCompletionSource<object?>();
        if (string.IsNullOrEmpty(location))
        {
            FrameworkLog.Error("Asset name is invalid.");
            done.SetResult(null);
            return done.Task;
        }
        LoadAsset(location, type, asset => done.TrySetResult(asset), customPackageName);
        return done.Task;
    }

    /// <summary>The asset at the location as T, or null.</summary>
    public async Task<T?> LoadAssetAsync<T>(string location, string customPackageName = "") where T : class =>
        await LoadAssetAsync(location, typeof(T), customPackageName) as T;

    /// <summary>Loads the asset and calls back with it and the caller's data; a failure calls <paramref name="failure"/> instead.</summary>
    public void LoadAssetAsync(string location, Type type, Action<string, object, object?> success, Action<string, string, object?>? failure, object? userData = null, string customPackageName = "")
    {
        LoadAsset(location, type, asset =>
        {
            if (asset != null) success(location, asset, userData);
            else failure?.Invoke(location, $"Can not load asset '{location}'.", userData);
        }, customPackageName);
    }

    /// <summary>The location is an asset of the package's active manifest.</summary>
    public bool HasAsset(string location, string customPackageName = "") => CheckLocationValid(location, customPackageName);

    public bool CheckLocationValid(string location, string customPackageName = "") =>
        !string.IsNullOrEmpty(location) && (m_ResourceManager?.TryGetPackage(PackageOf(customPackageName))?.IsLocationValid(location) ?? false);

    public AssetInfo? GetAssetInfo(string location, string customPackageName = "") =>
        string.IsNullOrEmpty(location) ? null : m_ResourceManager?.TryGetPackage(PackageOf(customPackageName))?.GetAssetInfo(location);

    /// <summary>Assets that carry the tag.</summary>
    public IReadOnlyList<AssetInfo> GetAssetInfos(string resTag, string customPackageName = "") => GetAssetInfos([resTag], customPackageName);

    /// <summary>Assets that carry any of the tags.</summary>
    public IReadOnlyList<AssetInfo> GetAssetInfos(string[] tags, string customPackageName = "") =>
        m_ResourceManager?.TryGetPackage(PackageOf(customPackageName))?.GetAssetInfos(tags) ?? [];

    /// <summary>Drops the asset from the pool; the next load of its location loads it again.</summary>
    public void UnloadAsset(object asset)
    {
        if (asset == null || m_ResourceManager == null) return;
        m_ResourceManager.Pool.Unregister(asset);
    }

    private string Remap(string location, AssetPackage? package)
    {
        if (package == null) return location;
        foreach (var (oldRoot, newRoot) in s_LegacyRoots)
        {
            if (!Matches(location, oldRoot)) continue;
            string newLocation = newRoot + location[oldRoot.Length..];
            if (!package.IsLocationValid(location) && package.IsLocationValid(newLocation))
            {
                FrameworkLog.Error("资源仍在使用旧路径加载，已自动切换到新路径：" + location + " -> " + newLocation);
                return newLocation;
            }
            return location;
        }
        return location;
    }

    private static bool Matches(string location, string root) =>
        string.Equals(location, root, StringComparison.Ordinal)
        || (location.Length > root.Length && location.StartsWith(root, StringComparison.Ordinal) && location[root.Length] == '/');

    private readonly Dictionary<string, string> m_LoadErrors = new(StringComparer.Ordinal);

    /// <summary>Why the last load of the location gave none ("" when it did not fail); main thread only.</summary>
    public string GetLoadError(string location) => m_LoadErrors.GetValueOrDefault(location, "");

    private async Task LoadAssetCore(string location, Type type, Action<object?> callback, string packageName)
    {
        var manager = m_ResourceManager;
        var package = manager?.TryGetPackage(packageName);
        string requested = location;
        m_LoadErrors.Remove(requested);
        if (manager == null || package == null || package.InitStatus != PackageOperationStatus.Succeeded)
        {
            m_LoadErrors[requested] = package == null ? $"no package '{packageName}'" : $"the package '{packageName}' is not initialised";
            // a failed load gives null, one frame later like every other completion
            await FrameTask.NextFrame();
            Invoke(callback, null);
            return;
        }
        location = Remap(location, package);
        string key = location + "|" + packageName;
        // another load of the key: wait for it (checked each frame), then serve its asset from the pool a frame later
        while (manager.LoadingAssets.Contains(key)) await FrameTask.Yield();
        if (manager.Pool.TryGet(key, out var pooled))
        {
            await FrameTask.NextFrame();
            Invoke(callback, OfType(pooled, type));
            return;
        }

        manager.LoadingAssets.Add(key);
        AssetLoadOperation operation;
        try
        {
            operation = package.LoadAssetAsync(location, type);
            await operation;
        }
        finally { manager.LoadingAssets.Remove(key); }
        var asset = operation.AssetObject;
        if (asset == null)
        {
            m_LoadErrors[requested] = operation.Error.Length > 0 ? operation.Error : "the package gave no asset";
            Invoke(callback, null);
            return;
        }
        manager.Pool.Register(key, asset);
        Invoke(callback, OfType(asset, type));
    }

    private async Task LoadSpriteFromAtlas(string location, Action<object?> callback, string packageName)
    {
        EngineLog.Info(" Load SpriteAtlas2===================> start.");
        object? atlas = null;
        await LoadAssetCoreAsync(location, typeof(Texture), packageName, a => atlas = a);
        EngineLog.Info(" Load SpriteAtlas2===================> " + location);
        Sprite? sprite = atlas is Texture texture ? new Sprite(texture, Path.GetFileNameWithoutExtension(location)) : null;
        Invoke(callback, sprite);
    }

    private Task LoadAssetCoreAsync(string location, Type type, string packageName, Action<object?> callback) =>
        LoadAssetCore(location, type, callback, packageName);

    /// <summary>"{full folder path}/Altas{name of the folder two levels above the location}.spriteatlas".</summary>
    internal static string AtlasPath(string location)
    {
        string full = Path.GetFullPath(location).Replace('\\', '/');
        string folder = Path.GetDirectoryName(full)?.Replace('\\', '/') ?? "";
        string twoUp = Path.GetFileName(Path.GetDirectoryName(folder) ?? "") ?? "";
        return string.Format("{0}/Altas{1}.spriteatlas", folder, twoUp);
    }

    private static object? OfType(object? asset, Type type) => asset != null && type.IsInstanceOfType(asset) ? asset : null;

    // a callback that throws is the caller's fault: it goes to the engine log as an exception, never into the load
    private static void Invoke(Action<object?> callback, object? asset)
    {
        try { callback(asset); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
