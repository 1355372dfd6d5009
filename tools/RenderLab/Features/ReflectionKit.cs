using System.Numerics;
using Engine;
using Engine.Rendering;

namespace RenderLab;

/// <summary>
/// Reflecting surfaces for the lab's scenes and toggles: water (the switchboard's water reflection feature) and
/// planar mirrors, drawn with the sample shader "Game/Scene/Water" on the layer "Water", which they leave out of
/// what they reflect.
/// </summary>
public static class ReflectionKit
{
    public const string SurfaceShader = "Game/Scene/Water";

    public static int WaterLayer(LabContext lab) => lab.App.Layers.NameToLayer(WaterReflectionFeature.WaterLayerName);

    /// <summary>The surface material: the sample water shader, or the engine's lit one outside a checkout.</summary>
    public static MaterialAsset SurfaceMaterial(ColorF color, float ripple, float reflectivity)
    {
        LabShaders.Install();
        var shader = PipelineRes.GetShader(SurfaceShader) ?? BuiltInShaders.Get(BuiltInShaders.Lit);
        var m = new MaterialAsset(shader, "reflecting surface") { Color = color };
        m.SetFloat("_Ripple", ripple);
        m.SetFloat("_Reflectivity", reflectivity);
        return m;
    }

    /// <summary>
    /// A water plane with an enabled water toggle on it that reflects every layer but the water's own and the
    /// engine's sky, and the water reflection feature in the run's renderer.
    /// </summary>
    public static FeatureToggle Water(LabContext lab, Vector3 at, Vector3 scale, ColorF color, float ripple = 0.01f, float reflectivity = 0.5f)
    {
        var o = SceneKit.Shape(lab, PrimitiveShape.Plane, SurfaceMaterial(color, ripple, reflectivity), at, scale, "water");
        o.Layer = WaterLayer(lab);
        if (!lab.Renderer.Features.OfType<WaterReflectionFeature>().Any()) lab.Renderer.Features.Add(new WaterReflectionFeature());
        var t = o.AddComponent<FeatureToggle>();
        t.enableName = FeatureToggle.Name.水面反射;
        t.waterReflectionLayerMask = ~(1 << o.Layer);
        t.waterReflectEngineSky = true;
        return t;
    }

    /// <summary>
    /// A mirror plane reflecting <paramref name="reflected"/> (an overlay camera in a game camera's stack) every layer
    /// but its own, through a renderer of its own without features.
    /// </summary>
    public static PlanarReflections Mirror(LabContext lab, RenderCamera reflected, Vector3 at, Vector3 scale, ColorF color)
    {
        var o = SceneKit.Shape(lab, PrimitiveShape.Plane, SurfaceMaterial(color, 0, 0.85f), at, scale, "mirror");
        o.Layer = WaterLayer(lab);
        _ = lab.Renderer;
        var plain = new PipelineRenderer("reflection");
        lab.Pipeline.Renderers.Add(plain);
        o.SetActive(false);
        var p = o.AddComponent<PlanarReflections>();
        p.refCamera = reflected;
        p.rendererIndex = lab.Pipeline.Renderers.IndexOf(plain);
        p.m_ReflectLayers = ~(1 << o.Layer);
        o.SetActive(true);
        return p;
    }
}
