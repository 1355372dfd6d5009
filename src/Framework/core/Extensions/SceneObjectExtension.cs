using Engine;

/// <summary>Helpers on scene objects: children, layers of a whole tree, interface lookups, component add and remove.</summary>
public static class SceneObjectExtension
{
    /// <summary>The objects of the direct children, in child order, inactive ones included.</summary>
    public static SceneObject[] getChilds(this SceneObject obj)
    {
        var t = obj.Transform;
        var result = new SceneObject[t.ChildCount];
        for (int i = 0; i < result.Length; i++) result[i] = t.GetChild(i).SceneObject;
        return result;
    }

    /// <summary>
    /// Puts <paramref name="obj"/> and every descendant (inactive ones included) on the layer of that name. A name
    /// that no layer has changes nothing and is logged, so a misspelt name shows instead of sending the tree to a
    /// wrong layer.
    /// </summary>
    public static void setLayer(this SceneObject? obj, string layerName)
    {
        if (obj == null) return;
        int layer = EngineApp.Current?.Layers.NameToLayer(layerName) ?? -1;
        if (layer < 0)
        {
            Base.QvDebuger.Err("setLayer: no layer is named \"" + layerName + "\"");
            return;
        }
        setLayer(obj, layer, "");
    }

    public static void setLayer(this SceneObject? obj, int layer) => setLayer(obj, layer, "");

    /// <summary>As <see cref="setLayer(SceneObject?, int)"/>; objects named <paramref name="exclude"/> keep their layer, their descendants do not.</summary>
    public static void setLayer(this SceneObject? obj, int layer, string exclude = "")
    {
        if (obj == null) return;
        foreach (var t in obj.Transform.SelfAndDescendants(includeInactive: true))
        {
            if (!string.IsNullOrEmpty(exclude) && t.SceneObject.Name == exclude) continue;
            t.SceneObject.Layer = layer;
        }
    }

    /// <summary>The first component (in component order) that implements the interface <typeparamref name="T"/>.</summary>
    public static T? GetInterface<T>(this SceneObject inObj) where T : class
    {
        if (!typeof(T).IsInterface)
        {
            EngineLog.Error(typeof(T) + ": is not an actual interface!");
            return null;
        }
        return inObj.GetComponent<T>();
    }

    /// <summary>All components that implement the interface <typeparamref name="T"/>, in component order.</summary>
    public static IEnumerable<T> GetInterfaces<T>(this SceneObject inObj) where T : class
    {
        if (!typeof(T).IsInterface)
        {
            EngineLog.Error(typeof(T) + ": is not an actual interface!");
            return Array.Empty<T>();
        }
        return inObj.GetComponents<T>();
    }

    public static T GetOrAddComponent<T>(this SceneObject go) where T : Component, new() =>
        go.GetComponent<T>() ?? go.AddComponent<T>();

    /// <summary>Destroys the object's component of type <typeparamref name="T"/> (at the end of the frame); none: nothing.</summary>
    public static void removeComponent<T>(this SceneObject obj) where T : Component
    {
        var c = obj.GetComponent<T>();
        if (c != null) SceneObject.Destroy(c);
    }
}
