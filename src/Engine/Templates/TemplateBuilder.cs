namespace Engine;

/// <summary>
/// Builds the root object of a decoded template, on the main thread, under the engine's inactive template holder:
/// the tree is complete but never active, so none of its components is created, started or updated until it is
/// instantiated. Unknown component types and fields that cannot be set are logged and left out.
/// </summary>
internal static class TemplateBuilder
{
    const string HolderName = "[scene templates]";

    static SceneObject? holder;

    /// <summary>The inactive object every built template hangs under, made again for each engine.</summary>
    static SceneTransform Holder()
    {
        var world = EngineApp.RequireCurrent().World;
        if (holder is not { IsAlive: true } h || h.World != world)
        {
            h = new SceneObject(HolderName);
            h.SetActive(false);
            holder = h;
        }
        return h.Transform;
    }

    public static SceneObject Build(SceneTemplateNode description, string assetName)
    {
        var root = Make(description, Holder(), assetName);
        return root;
    }

    static SceneObject Make(SceneTemplateNode n, SceneTransform parent, string where)
    {
        var o = new SceneObject(n.Name) { Tag = n.Tag, Layer = n.Layer };
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = n.Position;
        o.Transform.LocalRotation = n.Rotation;
        o.Transform.LocalScale = n.Scale;
        o.SetActive(n.Active);
        foreach (var c in n.Components)
        {
            var type = TemplateComponents.Resolve(c.Type);
            if (type == null)
            {
                EngineLog.Error($"scene template {where}: object {n.Name}: component type {c.Type} is not registered for templates; left out");
                continue;
            }
            var comp = o.AddComponent(type);
            foreach (var (field, value) in c.Fields)
                if (TemplateComponents.Apply(comp, field, value) is { } why)
                    EngineLog.Error($"scene template {where}: object {n.Name}: {c.Type}.{field} not set: {why}");
        }
        foreach (var child in n.Children) Make(child, o.Transform, where);
        return o;
    }
}
