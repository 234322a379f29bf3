namespace Velmar.Engine;

/// <summary>
/// Base of settings assets: named data objects that live outside scenes, made in code or loaded as resources, and
/// shared by whoever holds them. Subclasses add the fields they keep.
/// </summary>
public abstract class SettingsAsset : EngineObject
{
    private string m_Name;

    protected SettingsAsset() => m_Name = GetType().Name;

    public override string Name { get => m_Name; set => m_Name = value ?? ""; }

    /// <summary>A new instance of a settings type.</summary>
    public static T Create<T>() where T : SettingsAsset, new() => new();
}
