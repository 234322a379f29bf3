namespace Velmar.Engine;

/// <summary>
/// Callbacks of an object whose fields the engine stores and restores (scene-file fields of components and of nested
/// values). <see cref="OnAfterDeserialize"/> runs once all fields of that object were set from the file, before any
/// hook of the scene's components; <see cref="OnBeforeSerialize"/> runs before the fields are stored.
/// </summary>
public interface IStoredFieldCallbacks
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}
