/*
 * Builds the parts that scenes share: lit materials, primitive shapes, a sun and the main camera.
 * Shape, Sun and Camera parent their objects to lab.Root before placing them. Camera also stores
 * its result in lab.Camera, which TransitionScene reads on each frame.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace RenderLab;

/// <summary>Helpers the lab's scenes build with: lit materials, a floor, the sun, a camera looking at a point.</summary>
public static class SceneKit
{
    public static MaterialAsset Lit(ColorF color, ColorF? emission = null)
    {
        var m = new MaterialAsset(BuiltInShaders.Get(BuiltInShaders.Lit));
        m.Color = color;
        // With no emission given, the property stays as the new material has it.
        if (emission is { } e) m.SetColor("_EmissionColor", e);
        return m;
    }

    public static SceneObject Shape(LabContext lab, PrimitiveShape shape, MaterialAsset material, Vector3 at, Vector3? scale = null, string? name = null)
    {
        var o = PrimitiveMeshes.CreateObject(shape, material, name);
        o.Transform.SetParent(lab.Root.Transform, false);
        o.Transform.Position = at;
        o.Transform.LocalScale = scale ?? Vector3.One;
        return o;
    }

    public static LightSource Sun(LabContext lab, Vector3 eulerDegrees, float intensity = 1, ColorF? color = null)
    {
        var o = new SceneObject("sun");
        o.Transform.SetParent(lab.Root.Transform, false);
        o.Transform.EulerAngles = eulerDegrees;
        var l = o.AddComponent<LightSource>();
        l.Intensity = intensity;
        l.Color = color ?? ColorF.White;
        return l;
    }

    /// <summary>The scene's main camera at a position, looking at a point.</summary>
    public static RenderCamera Camera(LabContext lab, Vector3 at, Vector3 lookAt, float fov = 50)
    {
        var o = new SceneObject("main camera") { Tag = "MainCamera" };
        o.Transform.SetParent(lab.Root.Transform, false);
        o.Transform.Position = at;
        // LookAt aims from the current position, so the position must be set first.
        o.Transform.LookAt(lookAt);
        var c = o.AddComponent<RenderCamera>();
        c.FieldOfView = fov;
        // A second call would replace the camera held here, so UiScene creates its overlay camera
        // by hand.
        lab.Camera = c;
        return c;
    }
}
