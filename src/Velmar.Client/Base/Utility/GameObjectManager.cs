using Velmar.Engine;

namespace Velmar;

/// <summary>
/// A process-wide two-way map between names and scene objects, for finding objects by a name the scene gives them.
/// Entries leave only by <see cref="UnregisterGameObject"/>, by a new object under the same name, or by
/// <see cref="ClearRegisterGameObject"/>; an object destroyed without unregistering stays registered.
/// Main thread only.
/// </summary>
public class GameObjectManager
{
    private static GameObjectManager? _instance;

    private readonly Dictionary<string, SceneObject> registerGameObjectSaver_ = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, string> registerGameObjectSaverFinder_ = new(ReferenceEqualityComparer.Instance);

    /// <summary>The shared instance, created on first use and kept for the process.</summary>
    public static GameObjectManager Instance => _instance ??= new GameObjectManager();

    /// <summary>
    /// Registers <paramref name="go"/> under <paramref name="name"/>, first unregistering the object that held the
    /// name. A missing or destroyed object is ignored; a missing name raises the map's argument error.
    /// </summary>
    public void RegisterGameObject(string name, SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        if (registerGameObjectSaver_.TryGetValue(name, out var holder)) UnregisterGameObject(holder);
        registerGameObjectSaver_[name] = go;
        registerGameObjectSaverFinder_[go] = name;
    }

    /// <summary>
    /// Removes <paramref name="go"/> and the name it is known by; an object that is not registered is ignored, a
    /// missing one raises the map's argument error.
    /// </summary>
    public void UnregisterGameObject(SceneObject go)
    {
        if (!registerGameObjectSaverFinder_.TryGetValue(go, out var name)) return;
        registerGameObjectSaver_.Remove(name);
        registerGameObjectSaverFinder_.Remove(go);
    }

    /// <summary>Empties both maps.</summary>
    public void ClearRegisterGameObject()
    {
        registerGameObjectSaver_.Clear();
        registerGameObjectSaverFinder_.Clear();
    }

    /// <summary>The object registered under <paramref name="name"/>, as stored (also when destroyed since), or null.</summary>
    public SceneObject? GetRegisterGameObject(string name) =>
        registerGameObjectSaver_.TryGetValue(name, out var go) ? go : null;

    /// <summary>The <typeparamref name="T"/> component of the object registered under <paramref name="name"/>; null when
    /// there is none, or the object is missing or destroyed.</summary>
    public T? GetRegisterGameObject<T>(string name) where T : class =>
        registerGameObjectSaver_.TryGetValue(name, out var go) && EngineObject.IsAlive(go) ? go.GetComponent<T>() : null;
}
