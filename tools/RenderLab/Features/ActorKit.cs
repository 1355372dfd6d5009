using System.Numerics;
using Engine;
using Engine.Rendering;

namespace RenderLab;

/// <summary>
/// Actors for the lab's scenes and toggles: a body, a head and a weapon under a root on the layer "Actor", drawn with
/// the sample shader "Game/Actor" (which has the pass the actor depth texture needs), with the actor self-shadow and
/// the fire overlay.
/// </summary>
public static class ActorKit
{
    public const string ActorShader = "Game/Actor";
    const string ActorDepthTag = "ActorDepth";
    static readonly int ColorId = PropertyIds.Of("_Color"), EmissionId = PropertyIds.Of("_EmissionColor");

    /// <summary>An actor material: the sample actor shader, or the engine's lit one outside a checkout.</summary>
    public static MaterialAsset Material(ColorF color)
    {
        LabShaders.Install();
        return new MaterialAsset(PipelineRes.GetShader(ActorShader) ?? BuiltInShaders.Get(BuiltInShaders.Lit), "actor") { Color = color };
    }

    /// <summary>An actor standing at <paramref name="at"/>, facing <paramref name="facing"/>.</summary>
    public static SceneObject Build(LabContext lab, string name, Vector3 at, Vector3 facing, ColorF body, ColorF head, ColorF weapon)
    {
        var root = new SceneObject(name) { Layer = BattleScene.ActorLayer };
        lab.App.Layers.SetName(BattleScene.ActorLayer, BattleScene.ActorLayerName);
        root.Transform.SetParent(lab.Root.Transform, false);
        root.Transform.Position = at;
        root.Transform.LookAt(new Vector3(facing.X, at.Y, facing.Z));
        Part(root, "body", PrimitiveShape.Cube, Material(body), new Vector3(0, 0.75f, 0), new Vector3(0.7f, 1.1f, 0.45f));
        Part(root, "head", PrimitiveShape.Sphere, Material(head), new Vector3(0, 1.6f, 0), new Vector3(0.5f));
        Part(root, "shoulder", PrimitiveShape.Cube, Material(body), new Vector3(0, 1.32f, 0.05f), new Vector3(0.95f, 0.14f, 0.55f));
        Part(root, "weapon", PrimitiveShape.Cube, Material(weapon), new Vector3(0.5f, 0.9f, 0.4f), new Vector3(0.08f, 0.08f, 1));
        return root;
    }

    static void Part(SceneObject root, string name, PrimitiveShape shape, MaterialAsset m, Vector3 at, Vector3 scale)
    {
        var o = PrimitiveMeshes.CreateObject(shape, m, name);
        o.Layer = root.Layer;
        o.Transform.SetParent(root.Transform, false);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = scale;
    }

    /// <summary>The actors of a scene: the lab root's children on the layer "Actor".</summary>
    public static List<SceneObject> Actors(LabContext lab) =>
        lab.Root.Transform.Children.Select(t => t.SceneObject).Where(o => o.Layer == BattleScene.ActorLayer).ToList();

    public static SceneObject FirstActor(LabContext lab, string toggle) =>
        Actors(lab).FirstOrDefault() ?? throw new LabUsageException($"{toggle} needs a scene with an actor (battle or closeup)");

    /// <summary>Gives the actor's drawers actor materials (same colours) where they lack the actor depth pass.</summary>
    public static void UseActorShader(SceneObject actor)
    {
        foreach (var d in actor.GetComponentsInChildren<MeshDrawer>(true))
        {
            if (d.Material is not { } m || m.Shader.FindPassByTag(ActorDepthTag) >= 0) continue;
            var a = Material(m.GetColor("_Color"));
            if (m.Properties.TryGet(EmissionId, out var e)) a.Properties.Set(EmissionId, e);
            d.Material = a;
        }
    }

    /// <summary>
    /// Sets the actor on fire: a fire holder on a child of its root covering its drawers, with the actor depth pass
    /// in the run's renderer. Orange-yellow flames (the holder's default is pure red).
    /// </summary>
    public static ActorFireHolder Burn(LabContext lab, SceneObject actor)
    {
        LabShaders.Install();
        if (!lab.Renderer.Features.OfType<ActorDepth>().Any()) lab.Renderer.Features.Add(new ActorDepth());
        UseActorShader(actor);
        var drawers = actor.GetComponentsInChildren<MeshDrawer>(true).ToArray<MeshDrawer?>();
        var o = new SceneObject("fire") { Layer = actor.Layer };
        o.SetActive(false);
        o.Transform.SetParent(actor.Transform, false);
        var fire = o.AddComponent<ActorFireHolder>();
        fire.renderers = drawers;
        fire.color = new ColorF(2.6f, 1.1f, 0.25f, 1);
        fire.color2 = new ColorF(1.2f, 0.18f, 0.02f, 1);
        o.SetActive(true);
        return fire;
    }

    /// <summary>The actor self-shadow: the light holder on the main light and a holder on the actor.</summary>
    public static ActorSelfShadowHolder SelfShadow(SceneObject actor)
    {
        var light = LightSource.Main ?? throw new LabUsageException("self-shadow needs a scene with a light");
        if (light.SceneObject.GetComponent<ActorSelfShadowLightHolder>() == null) light.SceneObject.AddComponent<ActorSelfShadowLightHolder>();
        return actor.GetComponent<ActorSelfShadowHolder>() ?? actor.AddComponent<ActorSelfShadowHolder>();
    }
}
