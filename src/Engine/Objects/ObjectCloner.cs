/*
 * Copies a scene object tree in passes that must keep their order. CopyTree builds inactive
 * objects and records each source and its copy in a map, then the components are copied and added
 * to the same map. Only when the map is complete does Remap redirect component fields from
 * template objects to their copies. Components are then attached, the root is parented and placed,
 * and Activate runs the activation callbacks.
 */
using System.Reflection;

namespace Engine;

/// <summary>Deep copy of a scene object tree for the <c>SceneObject.Instantiate</c> overloads.</summary>
internal static class ObjectCloner
{
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Clone(SceneObject template, SceneTransform? parent, bool keepWorld, Action<SceneTransform>? place)
    {
        // Keys compare by reference, so a component type that overrides Equals cannot be mistaken
        // for another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(SceneObject src, SceneObject dst)>();
        var root = CopyTree(template, null, map, pairs);
        var clones = new List<(Component src, Component dst)>();
        foreach (var (src, dst) in pairs)
        {
            foreach (var c in src.Components)
            {
                if (!c.IsAlive) continue;
                var copy = c.CloneRaw();
                copy.ResetForClone();
                map[c] = copy;
                clones.Add((c, copy));
            }
        }
        // Waits until all components are in the map, because a field may refer to a component
        // copied later.
        foreach (var (_, copy) in clones) Remap(copy, map);
        foreach (var (src, copy) in clones)
        {
            var owner = (SceneObject)map[src.SceneObject];
            owner.AttachClone(copy);
        }
        // Parenting comes before placing, since a world position is converted through the parent.
        // The root is still inactive here, so SetParent triggers no activation.
        if (parent != null) root.Transform.SetParent(parent, keepWorld);
        place?.Invoke(root.Transform);
        // Activation runs last, so every copy sees a complete tree in its creation callback.
        foreach (var (src, dst) in pairs) dst.SetActiveSilently(src.ActiveSelf);
        // The silent setter runs no callbacks, so they are started here. Under an inactive parent
        // nothing runs until the hierarchy becomes active.
        if (root.ActiveInHierarchy) Activate(root);
        return root;
    }

    static SceneObject CopyTree(SceneObject src, SceneObject? dstParent, Dictionary<object, object> map, List<(SceneObject, SceneObject)> pairs)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        dst.SetActiveSilently(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (dstParent != null) dst.Transform.SetParent(dstParent.Transform, false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        pairs.Add((src, dst));
        foreach (var child in src.Transform.Children)
            CopyTree(child.SceneObject, dst, map, pairs);
        return dst;
    }

    static void Activate(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        // Works on snapshots, because a callback may add components or children while the loop
        // runs.
        foreach (var c in o.Components.ToArray()) c.HandleActivated();
        foreach (var child in o.Transform.Children.ToArray()) Activate(child.SceneObject);
    }

    static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            if (map.TryGetValue(v, out var mapped)) f.SetValue(c, mapped);
            else if (v is Array arr && IsRefElement(arr.GetType().GetElementType()))
            {
                // The template may hold this same array, so elements are replaced in a new one.
                // Elements outside the copied tree stay as they are.
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                }
                f.SetValue(c, copy);
            }
        }
    }

    static bool IsRefElement(Type? t) =>
        t != null && (typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || t == typeof(SceneTransform) || t == typeof(object));

    static FieldInfo[] Fields(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Reflection on a derived type leaves out private fields of its bases, hence the walk
            // level by level. It stops before Component, whose own fields are not remapped.
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            fs = list.ToArray();
            fieldCache[t] = fs;
            return fs;
        }
    }
}
