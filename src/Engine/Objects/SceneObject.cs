using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// A named object of the scene: a transform, an active flag, a layer and an ordered list of components.
/// Objects are created in the running engine's world and stay until destroyed.
/// </summary>
public sealed class SceneObject
{
    static int nextId;
    readonly List<Component> components = new();
    bool activeSelf = true;
    int layer;

    public SceneObject(string name = "SceneObject")
    {
        Name = name ?? "";
        InstanceId = Interlocked.Increment(ref nextId);
        Transform = new SceneTransform(this);
        World = EngineApp.RequireCurrent().World;
        World.Register(this);
    }

    public string Name { get; set; }
    public int InstanceId { get; }
    public SceneTransform Transform { get; }
    public string Tag { get; set; } = "";
    internal SceneWorld World { get; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Set by <see cref="Destroy(SceneObject, float)"/>: the object goes at the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>Objects with this flag are kept when a scene is loaded.</summary>
    public bool KeepAcrossSceneLoads { get; private set; }

    public void MarkKeepAcrossSceneLoads()
    {
        if (Transform.Parent != null) Transform.SetParent(null, true);
        KeepAcrossSceneLoads = true;
    }

    public int Layer
    {
        get => layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return IsAlive;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyChanged(was);
    }

    internal void OnHierarchyChanged(bool wasActiveInHierarchy)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy) return;
        PropagateActivation(now);
    }

    void PropagateActivation(bool active)
    {
        foreach (var c in components.ToArray())
        {
            if (active) c.HandleActivated();
            else c.HandleDeactivated();
        }
        foreach (var child in Transform.Children.ToArray())
            if (child.SceneObject.activeSelf) child.SceneObject.PropagateActivation(active);
    }

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new()
    {
        EnsureAlive();
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        EnsureAlive();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        Attach(c);
        return c;
    }

    internal void AttachClone(Component c)
    {
        c.Bind(this);
        components.Add(c);
        World.RegisterComponent(c);
    }

    void Attach(Component c)
    {
        c.Bind(this);
        components.Add(c);
        World.RegisterComponent(c);
        if (ActiveInHierarchy) c.HandleActivated();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && c.IsAlive) list.Add(t);
        return list;
    }

    /// <summary>Components of this object and its descendants, depth first; inactive ones only when asked.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> list, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            foreach (var c in o.components)
                if (c is T t && c.IsAlive) list.Add(t);
            foreach (var child in o.Transform.Children)
                Collect(child.SceneObject, list, inactive);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var all = GetComponentsInChildren<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>Finds an active object by name, or by a path of names separated by "/".</summary>
    public static SceneObject? Find(string name)
    {
        var app = EngineApp.Current;
        return app?.World.Find(name);
    }

    /// <summary>
    /// Calls the method of that name on every component of this object that has one (public or not, with no
    /// parameter or one). A missing receiver is logged, a failing one is logged and the others still run.
    /// </summary>
    public void SendMessage(string method, object? argument = null, bool requireReceiver = true)
    {
        bool found = false;
        foreach (var c in components.ToArray())
        {
            if (!c.IsAlive) continue;
            var m = MessageTarget.Find(c.GetType(), method, argument);
            if (m == null) continue;
            found = true;
            try
            {
                m.Invoke(c, m.GetParameters().Length == 0 ? null : new[] { argument });
            }
            catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        if (!found && requireReceiver)
            EngineLog.Error($"SendMessage {method} has no receiver on \"{Name}\"");
    }

    /// <summary>Destroys the object and its children at the end of the frame (or after a delay in scaled seconds).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0)
    {
        if (obj == null || !obj.IsAlive) return;
        obj.World.ScheduleDestroy(obj, delay);
    }

    public static void Destroy(Component? component, float delay = 0)
    {
        if (component == null || !component.IsAlive) return;
        component.SceneObject.World.ScheduleDestroy(component, delay);
    }

    /// <summary>Destroys the object and its children now.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || !obj.IsAlive) return;
        obj.DestroyNow();
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component == null || !component.IsAlive) return;
        component.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (!IsAlive) return;
        bool wasActive = ActiveInHierarchy;
        foreach (var child in Transform.Children.ToArray())
            child.SceneObject.DestroyNow();
        foreach (var c in components.ToArray())
            c.DestroyNow(wasActive);
        IsAlive = false;
        Transform.DetachForDestroy();
        World.Unregister(this);
    }

    /// <summary>Copies a template's hierarchy and components; references inside the copied tree point to the copies.</summary>
    public static SceneObject Instantiate(SceneObject template, SceneTransform? parent = null, bool keepWorld = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        return ObjectCloner.Clone(template, parent, keepWorld, null);
    }

    /// <summary>Copies a template and places the copy at a world position and rotation before anything in it is created.</summary>
    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneTransform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return ObjectCloner.Clone(template, parent, true, t =>
        {
            t.Position = position;
            t.Rotation = rotation;
        });
    }

    void EnsureAlive()
    {
        if (!IsAlive) throw new InvalidOperationException($"scene object \"{Name}\" has been destroyed");
    }

    internal void SetActiveSilently(bool value) => activeSelf = value;

    public override string ToString() => $"SceneObject({Name})";
}
