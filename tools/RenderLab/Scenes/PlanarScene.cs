using System.Numerics;
using Engine;
using Engine.Rendering;

namespace RenderLab;

/// <summary>
/// A polished mirror floor (a planar reflection) under a red cube, a green sphere and white pillars. The game camera
/// clears to the sky and stacks the scene camera, the view the mirror reflects.
/// </summary>
public sealed class PlanarScene : LabScene
{
    /// <summary>The red cube's centre; its mirror image lies under it in the floor.</summary>
    public static readonly Vector3 RedCube = new(0, 0.95f, 1.5f);

    public override string Name => "planar";
    public override string Description => "a mirror floor (planar reflection of the stacked scene camera) under a red cube, a sphere and pillars";

    public override void Build(LabContext lab)
    {
        var backdrop = new SceneObject("backdrop camera");
        backdrop.Transform.SetParent(lab.Root.Transform, false);
        var game = backdrop.AddComponent<RenderCamera>();
        game.Clear = CameraClear.Sky;
        game.CullingMask = 0;
        backdrop.AddComponent<AdditionalCameraData>();

        var cam = SkyStage.Open(lab, new Vector3(0, 2.6f, -5.5f), new Vector3(0, 0.4f, 1.5f), 50, new ColorF(0.2f, 0.32f, 0.6f), new ColorF(0.78f, 0.8f, 0.85f),
            new Vector3(50, -30, 0), hdr: false);
        cam.Role = CameraRole.Overlay;
        game.Stack.Add(cam);

        ReflectionKit.Mirror(lab, cam, Vector3.Zero, new Vector3(1.2f, 1, 1.2f), new ColorF(0.12f, 0.12f, 0.14f));
        SceneKit.Shape(lab, PrimitiveShape.Cube, SceneKit.Lit(new ColorF(0.95f, 0.12f, 0.1f)), RedCube, new Vector3(0.9f), "red cube");
        SceneKit.Shape(lab, PrimitiveShape.Sphere, SceneKit.Lit(new ColorF(0.2f, 0.85f, 0.35f)), new Vector3(-1.9f, 0.6f, 2.6f), new Vector3(1.2f), "green sphere");
        var white = SceneKit.Lit(new ColorF(0.9f, 0.9f, 0.88f));
        for (int i = 0; i < 4; i++)
            SceneKit.Shape(lab, PrimitiveShape.Cube, white, new Vector3(-3.6f + i * 2.4f, 1.25f, 4.6f), new Vector3(0.5f, 2.5f, 0.5f), "pillar " + i);
    }

    public override void OnFrame(LabContext lab, int frame)
    {
        if (SceneObject.Find("red cube") is { } cube) cube.Transform.EulerAngles = new Vector3(0, frame * (float)lab.Options.DeltaTime * 30, 0);
    }
}
