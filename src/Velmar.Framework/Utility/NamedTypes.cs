using Velmar.Engine.Scenes;

namespace Velmar.Framework;

/// <summary>Instances of types the scene names by their full names: procedures, helpers.</summary>
internal static class NamedTypes
{
    /// <summary>
    /// A new instance of the type named <paramref name="name"/>, which must be a concrete <typeparamref name="T"/>; null,
    /// after one error line calling it a <paramref name="kind"/>, when there is no such type or it cannot be made.
    /// </summary>
    public static T? Create<T>(string name, string kind) where T : class
    {
        var type = TypeResolver.Find(name);
        if (type is null || !typeof(T).IsAssignableFrom(type) || type.IsAbstract)
        {
            FrameworkLog.Error("Can not find {0} type '{1}'.", kind, name);
            return null;
        }
        try
        {
            return (T)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException or MemberAccessException)
        {
            FrameworkLog.Error("Can not create {0} '{1}': {2}", kind, name, (e.InnerException ?? e).Message);
            return null;
        }
    }
}
