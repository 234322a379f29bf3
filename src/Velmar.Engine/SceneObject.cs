using Velmar.Engine.Scenes;

namespace Velmar.Engine;

/// <summary>
/// An object of a scene: a name, an active flag, a transform and a list of components.
/// Created at run time it goes into the active scene; built from a template it belongs to no scene
/// until instantiated, and its hooks never run.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private string m_Name;
    private bool m_ActiveSelf = true;
    private bool m_ActiveInHierarchy;
    internal readonly List<SceneComponent> m_Components = new();
    internal Scene? m_Scene;
    internal bool m_IsTemplate;

    /// <summary>Creates an object at the root of the active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, typeof(Transform), EngineRuntime.Require().ActiveScene, false) { }

    /// <summary>Creates an object at the root of the active scene with a transform of the given type (a UI rect, say).</summary>
    public SceneObject(string name, Type transformType) : this(name, transformType, EngineRuntime.Require().ActiveScene, false) { }

    internal SceneObject(string name, Type transformType, Scene? scene, bool template)
    {
        if (!typeof(Transform).IsAssignableFrom(transformType)) throw new ArgumentException("Not a transform type.", nameof(transformType));
        m_Name = name;
        m_IsTemplate = template;
        m_Scene = scene;
        var t = (Transform)Activator.CreateInstance(transformType, nonPublic: true)!;
        t.Attach(this);
        Transform = t;
        m_Components.Add(t);
        scene?.m_Roots.Add(this);
        m_ActiveInHierarchy = ComputeActive();
        if (m_ActiveInHierarchy) EngineRuntime.Require().ActivateComponent(t);
    }

    public override string Name { get => m_Name; set => m_Name = value ?? ""; }

    public Transform Transform { get; }

    /// <summary>The object's layer, 0 unless set; scene files ("layer") and copies carry it.</summary>
    public int Layer { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => m_ActiveSelf;

    /// <summary>Active itself, all its parents active, and in a loaded scene.</summary>
    public bool ActiveInHierarchy => m_ActiveInHierarchy;

    /// <summary>The scene this object is in; null for template objects.</summary>
    public Scene? Scene => m_Scene;

    /// <summary>Part of a stored template (belongs to no loaded scene).</summary>
    public bool IsTemplate => m_IsTemplate;

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public IReadOnlyList<SceneComponent> Components => m_Components;

    internal int SiblingIndexInScene => m_Scene?.m_Roots.IndexOf(this) ?? 0;

    /// <summary>Sets the active flag; hooks of the components below run when the hierarchy state changes.</summary>
    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value || m_Destroyed) return;
        m_ActiveSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void SetActiveFlagForBuild(bool value) => m_ActiveSelf = value;

    private bool ComputeActive()
    {
        if (!m_ActiveSelf || m_Destroyed || m_IsTemplate) return false;
        var p = Transform?.Parent;
        return p is null ? m_Scene is not null : p.SceneObject.m_ActiveInHierarchy;
    }

    internal void RefreshActiveInHierarchy()
    {
        bool now = ComputeActive();
        if (now == m_ActiveInHierarchy) return;
        m_ActiveInHierarchy = now;
        var rt = EngineRuntime.Require();
        if (now)
        {
            foreach (var c in m_Components.ToArray())
            {
                if (!m_ActiveInHierarchy) return; // deactivated by a hook of this moment
                if (!c.m_Destroyed) rt.ActivateComponent(c);
            }
        }
        else
        {
            rt.Routines.StopAllOf(this);
            foreach (var c in m_Components.ToArray())
                if (c.m_EnabledState) rt.DisableComponent(c);
        }
        foreach (var child in Transform.m_Children.ToArray())
            child.SceneObject.RefreshActiveInHierarchy();
    }

    internal void SetSceneRecursive(Scene? scene, bool template)
    {
        m_Scene = scene;
        m_IsTemplate = template;
        foreach (var c in Transform.m_Children) c.SceneObject.SetSceneRecursive(scene, template);
    }

    // ---- components ----

    public T AddComponent<T>() where T : SceneComponent => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; on an active object its creation (and enabled) hooks run inside this call.</summary>
    public SceneComponent AddComponent(Type type)
    {
        var c = CreateComponent(type);
        if (m_ActiveInHierarchy) EngineRuntime.Require().ActivateComponent(c);
        return c;
    }

    /// <summary>Adds a component without running any hook (scene building sets fields first).</summary>
    internal SceneComponent CreateComponent(Type type)
    {
        if (m_Destroyed) throw new InvalidOperationException($"Scene object '{m_Name}' is destroyed.");
        if (!typeof(SceneComponent).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete scene component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type)) throw new ArgumentException("An object has exactly one transform.", nameof(type));
        var c = (SceneComponent)Activator.CreateInstance(type, nonPublic: true)!;
        c.Attach(this);
        m_Components.Add(c);
        foreach (var req in RequiresComponentAttribute.For(type))
            if (GetComponent(req) is null) CreateComponent(req);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_Components) if (!c.m_Destroyed && c is T t) return t;
        return null;
    }

    public SceneComponent? GetComponent(Type type)
    {
        foreach (var c in m_Components) if (!c.m_Destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_Components) if (!c.m_Destroyed && c is T t) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_ActiveInHierarchy && !m_IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var ch in Transform.m_Children)
        {
            var r = ch.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !m_ActiveInHierarchy && !m_IsTemplate) return;
        foreach (var c in m_Components) if (!c.m_Destroyed && c is T t) list.Add(t);
        foreach (var ch in Transform.m_Children) ch.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>Depth-first walk of this object and its descendants.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var ch in Transform.m_Children.ToArray())
            foreach (var d in ch.SceneObject.SelfAndDescendants()) yield return d;
    }

    internal void RemoveComponent(SceneComponent c)
    {
        var rt = EngineRuntime.Require();
        rt.Routines.StopAll(c);
        if (c.m_EnabledState) rt.DisableComponent(c);
        if (c.m_Created) rt.RunDestroyedHook(c);
        rt.Forget(c);
        m_Components.Remove(c);
        c.m_Destroyed = true;
    }

    internal override void DestroyNow()
    {
        if (m_Destroyed) return;
        var rt = EngineRuntime.Require();
        rt.Routines.StopAllOf(this);
        // disabled hooks, top-down, while the hierarchy is still intact
        foreach (var o in SelfAndDescendants().ToArray())
            foreach (var c in o.m_Components.ToArray())
                if (c.m_EnabledState) rt.DisableComponent(c);
        foreach (var o in SelfAndDescendants().ToArray())
        {
            foreach (var c in o.m_Components.ToArray())
            {
                if (c.m_Destroyed) continue;
                if (c.m_Created) rt.RunDestroyedHook(c);
                rt.Forget(c);
                c.m_Destroyed = true;
            }
            o.m_ActiveInHierarchy = false;
            o.m_Destroyed = true;
        }
        if (Transform.Parent is null) m_Scene?.m_Roots.Remove(this);
        Transform.DetachForDestroy();
    }

    // ---- finding ----

    /// <summary>The first active object of that name in the loaded scenes.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var root in EngineRuntime.Require().LoadedRoots())
            foreach (var o in root.SelfAndDescendants())
                if (o.m_ActiveInHierarchy && o.m_Name == name) return o;
        return null;
    }

    /// <summary>The first component of type T in the loaded scenes (active objects and enabled components unless includeInactive).</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in EngineRuntime.Require().LoadedRoots())
            foreach (var o in root.SelfAndDescendants())
            {
                if (!includeInactive && !o.m_ActiveInHierarchy) continue;
                foreach (var c in o.m_Components)
                    if (!c.m_Destroyed && c is T t && (includeInactive || c.Enabled)) return t;
            }
        return null;
    }

    /// <summary>All components of type T in the loaded scenes.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in EngineRuntime.Require().LoadedRoots())
            foreach (var o in root.SelfAndDescendants())
            {
                if (!includeInactive && !o.m_ActiveInHierarchy) continue;
                foreach (var c in o.m_Components)
                    if (!c.m_Destroyed && c is T t && (includeInactive || c.Enabled)) list.Add(t);
            }
        return list;
    }

    /// <summary>All live components of type T the engine holds: loaded scenes, inactive objects and stored templates.</summary>
    public static List<T> FindAllIncludingTemplates<T>() where T : SceneComponent
    {
        var list = FindAll<T>(includeInactive: true);
        foreach (var tmpl in EngineRuntime.Require().Templates())
            foreach (var root in tmpl.Roots)
                foreach (var o in root.SelfAndDescendants())
                    foreach (var c in o.m_Components)
                        if (!c.m_Destroyed && c is T t) list.Add(t);
        return list;
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void KeepAcrossSceneLoads(SceneObject obj)
    {
        if (obj.m_Destroyed || obj.m_IsTemplate) return;
        if (obj.Transform.Parent is not null)
        {
            EngineLog.Warning($"KeepAcrossSceneLoads only applies to root objects: '{obj.Name}' has a parent.");
            return;
        }
        var rt = EngineRuntime.Require();
        obj.m_Scene?.m_Roots.Remove(obj);
        rt.KeptScene.m_Roots.Add(obj);
        obj.SetSceneRecursive(rt.KeptScene, false);
    }

    public override string ToString() => m_Name;
}

/// <summary>Adding the component also adds the listed components when the object lacks them.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresComponentAttribute(params Type[] types) : Attribute
{
    public Type[] Types { get; } = types;

    internal static IEnumerable<Type> For(Type t) =>
        t.GetCustomAttributes(typeof(RequiresComponentAttribute), true).Cast<RequiresComponentAttribute>().SelectMany(a => a.Types);
}
