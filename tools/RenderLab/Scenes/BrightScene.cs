/*
 * Builds a still scene for looking at values above white: a weak sun and low ambient light keep
 * the surroundings dark, so the three emissive spheres supply the brightness. The camera must
 * allow HDR for those values to survive, since an RGBA8 target stores nothing above 1.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace RenderLab;

/// <summary>Glowing spheres brighter than white on a near-black ground, seen by an HDR camera; the top-left corner stays dark.</summary>
public sealed class BrightScene : LabScene
{
    public override string Name => "bright";
    public override string Description => "HDR camera, spheres with emission above 1 on a dark ground, a dark top-left corner";

    public override void Build(LabContext lab)
    {
        var cam = SceneKit.Camera(lab, new Vector3(0, 1.5f, -6), new Vector3(0, 0.8f, 0));
        cam.AllowHdr = true;
        cam.Background = new ColorF(0.01f, 0.01f, 0.015f);
        SceneEnvironment.AmbientColor = new ColorF(0.05f, 0.05f, 0.06f);
        SceneKit.Sun(lab, new Vector3(60, 20, 0), 0.15f);
        SceneKit.Shape(lab, PrimitiveShape.Plane, SceneKit.Lit(new ColorF(0.1f, 0.1f, 0.12f)), Vector3.Zero, null, "ground");
        // The second colour is the emission; 4, 3 and 1.2 all exceed 1, while each of the other
        // orbs has a channel below it.
        SceneKit.Shape(lab, PrimitiveShape.Sphere, SceneKit.Lit(ColorF.White, new ColorF(4, 3, 1.2f)), new Vector3(0, 1, 0), new Vector3(0.8f), "sun orb");
        SceneKit.Shape(lab, PrimitiveShape.Sphere, SceneKit.Lit(ColorF.White, new ColorF(0.8f, 2.5f, 4)), new Vector3(1.8f, 0.6f, 1), new Vector3(0.5f), "blue orb");
        SceneKit.Shape(lab, PrimitiveShape.Sphere, SceneKit.Lit(ColorF.White, new ColorF(3, 0.6f, 0.6f)), new Vector3(-1.8f, 0.5f, 0.8f), new Vector3(0.45f), "red orb");
    }
}
