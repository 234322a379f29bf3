using Velmar.Engine;

namespace Velmar;

/// <summary>
/// Registers its scene object with <see cref="GameObjectManager"/> under <see cref="mRegisterName_"/> when created
/// (deactivating it afterwards when <see cref="mAfterRegisterInactive_"/> is set) and unregisters it when destroyed.
/// </summary>
public class GameObjectRegister : SceneComponent
{
    /// <summary>The name to register under (scene data).</summary>
    public string? mRegisterName_;

    /// <summary>Deactivate the object right after registering it; it stays registered (scene data).</summary>
    public bool mAfterRegisterInactive_;

    private void WhenCreated()
    {
        GameObjectManager.Instance.RegisterGameObject(mRegisterName_!, SceneObject);
        if (mAfterRegisterInactive_) SceneObject.SetActive(false);
    }

    private void WhenDestroyed() => GameObjectManager.Instance.UnregisterGameObject(SceneObject);
}
