using System.Numerics;
using Engine;
using Engine.Rendering;

namespace RenderLab;

/// <summary>
/// A still lake under an evening sky reflecting, through the switchboard's water reflection, a red cube hovering
/// over it, a blue sphere, a pillar and stones standing in it, and the sky.
/// </summary>
public sealed class WaterScene : LabScene
{
    /// <summary>The red cube's centre; its mirror image lies under it in the water.</summary>
    public static readonly Vector3 RedCube = new(0, 1.3f, 3);

    public override string Name => "water";
    public override string Description => "a lake reflecting a red cube over it, a sphere, a pillar and the sky (water reflection feature)";

    public override void Build(LabContext lab)
    {
        SkyStage.Open(lab, new Vector3(0, 3.4f, -7), new Vector3(0, 0.3f, 3), 50, new ColorF(0.16f, 0.3f, 0.62f), new ColorF(0.85f, 0.66f, 0.5f), new Vector3(35, -50, 0));

        ReflectionKit.Water(lab, Vector3.Zero, new Vector3(4, 1, 4), new ColorF(0.04f, 0.12f, 0.16f), ripple: 0.006f, reflectivity: 0.55f);
        SceneKit.Shape(lab, PrimitiveShape.Cube, SceneKit.Lit(new ColorF(0.95f, 0.12f, 0.1f)), RedCube, new Vector3(1.1f), "red cube");
        SceneKit.Shape(lab, PrimitiveShape.Sphere, SceneKit.Lit(new ColorF(0.2f, 0.4f, 0.95f)), new Vector3(-3, 1, 6), new Vector3(1.6f), "blue sphere");
        SceneKit.Shape(lab, PrimitiveShape.Cube, SceneKit.Lit(new ColorF(0.85f, 0.8f, 0.6f)), new Vector3(3.4f, 1.6f, 7), new Vector3(0.8f, 3.6f, 0.8f), "pillar");
        var stone = SceneKit.Lit(new ColorF(0.42f, 0.4f, 0.38f));
        SceneKit.Shape(lab, PrimitiveShape.Cube, stone, new Vector3(-1.8f, 0.1f, 1.2f), new Vector3(0.9f, 0.5f, 0.7f), "stone 0");
        SceneKit.Shape(lab, PrimitiveShape.Cube, stone, new Vector3(2.2f, 0.05f, 2.4f), new Vector3(1.3f, 0.4f, 0.9f), "stone 1");
    }
}
