using System.Reflection;
using InteractiveGrass.Scripts;
using Velmar.Engine;

namespace Velmar.Testing;

/// <summary>
/// A grass field built in code the way a scene file builds it: the object starts inactive, its components get their
/// scene data (private fields) and only then does it become active, so the creation hooks see the data.
/// </summary>
public static class GrassScene
{
    public const string ShaderPath = "Shaders/InteractiveGrass/Grass";

    /// <summary>Sets a private field of scene data (searched up the type's bases).</summary>
    public static void Set(object target, string field, object? value)
    {
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            var f = t.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (f is null) continue;
            f.SetValue(target, value);
            return;
        }
        throw new MissingFieldException(target.GetType().FullName, field);
    }

    /// <summary>Reads a private field.</summary>
    public static T Get<T>(object target, string field)
    {
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            var f = t.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (f is not null) return (T)f.GetValue(target)!;
        }
        throw new MissingFieldException(target.GetType().FullName, field);
    }

    /// <summary>
    /// A field object with a surface mesh on its mesh holder and a grass renderer whose fields are set from
    /// <paramref name="data"/> (field name → value) before it becomes active. Returns the renderer.
    /// </summary>
    public static DynamicGrassShaderCtrl Field(Mesh? surface, IReadOnlyDictionary<string, object?> data, string name = "Grass", bool activate = true)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        if (surface is not null) obj.AddComponent<MeshHolder>().Mesh = surface;
        var grass = obj.AddComponent<DynamicGrassShaderCtrl>();
        foreach (var (field, value) in data) Set(grass, field, value);
        if (activate) obj.SetActive(true);
        return grass;
    }
}
