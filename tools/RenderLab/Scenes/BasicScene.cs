/*
 * Builds the scene a run uses when no --scene is given. Everything happens once in Build through
 * SceneKit, and with no OnFrame override the scene itself moves nothing. Objects stand on a floor
 * at height 0, so position and scale must change together.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace RenderLab;

/// <summary>A floor, a cube, a sphere and a quad under the sun with its shadow, against the sky.</summary>
public sealed class BasicScene : LabScene
{
    public override string Name => "basic";
    public override string Description => "floor, cube, sphere and quad lit by the sun with shadows, sky background";

    public override void Build(LabContext lab)
    {
        var cam = SceneKit.Camera(lab, new Vector3(0, 3.2f, -7), new Vector3(0, 0.6f, 0));
        cam.Clear = CameraClear.Sky;
        SceneKit.Sun(lab, new Vector3(50, -30, 0), 1.1f);
        SceneKit.Shape(lab, PrimitiveShape.Plane, SceneKit.Lit(new ColorF(0.55f, 0.6f, 0.55f)), Vector3.Zero, new Vector3(1.2f, 1, 1.2f), "floor");
        // The centre height is half the vertical scale, 0.6 for 1.2, which rests a shape one unit
        // tall on the floor; the sphere uses 0.75 for 1.5.
        SceneKit.Shape(lab, PrimitiveShape.Cube, SceneKit.Lit(new ColorF(0.85f, 0.3f, 0.25f)), new Vector3(-1.6f, 0.6f, 0), new Vector3(1.2f), "cube");
        SceneKit.Shape(lab, PrimitiveShape.Sphere, SceneKit.Lit(new ColorF(0.25f, 0.45f, 0.9f)), new Vector3(1.4f, 0.75f, 0.3f), new Vector3(1.5f), "sphere");
        SceneKit.Shape(lab, PrimitiveShape.Quad, SceneKit.Lit(new ColorF(0.9f, 0.8f, 0.3f)), new Vector3(0, 1.2f, 2.2f), new Vector3(2, 2, 1), "quad");
    }
}
