namespace Velmar.Engine;

/// <summary>
/// Marks a private field that the engine's store writes (see <see cref="Scenes.SceneStore"/>). Public fields are
/// always stored; private fields only with this mark. On an auto-property, mark its backing field with
/// <c>[field: StoredField]</c>: it is stored under the property's name.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class StoredFieldAttribute : Attribute
{
}
