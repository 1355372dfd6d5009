/*
 * Builds the arena once and then moves its actors from the frame number alone. Build sets the
 * static sky, ambient and fog values, places the surroundings, and calls Actor for each figure,
 * which records its root in a list. OnFrame walks that list, so it does nothing before Build.
 * CameraEffectsScene reuses the arena by holding an instance and forwarding both calls.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace RenderLab;

/// <summary>
/// A small arena: two teams of three actors facing each other on a stone floor ringed by pillars, a glowing
/// crystal between them, the sun with shadows and an HDR camera. Actors are on the layer "Actor" and bob slowly.
/// </summary>
public sealed class BattleScene : LabScene
{
    public const string ActorLayerName = "Actor";
    public const int ActorLayer = 8;
    /// <summary>
    /// Holds the actors' roots only, blue and red alternating; the list index sets each one's phase
    /// in the bobbing.
    /// </summary>
    readonly List<SceneObject> actors = new();

    public override string Name => "battle";
    public override string Description => "arena with two teams of actors (layer Actor), pillars, a glowing crystal, sun shadows, HDR camera";

    public override void Build(LabContext lab)
    {
        lab.App.Layers.SetName(ActorLayer, ActorLayerName);
        var cam = SceneKit.Camera(lab, new Vector3(0, 6.5f, -11), new Vector3(0, 0.8f, 0), fov: 45);
        cam.Clear = CameraClear.Sky;
        cam.AllowHdr = true;
        SceneEnvironment.Sky.Zenith = new ColorF(0.18f, 0.26f, 0.5f);
        SceneEnvironment.Sky.Horizon = new ColorF(0.62f, 0.55f, 0.5f);
        SceneEnvironment.AmbientColor = new ColorF(0.28f, 0.27f, 0.32f);
        // Only the fog's colour and range are set here; the "fog" toggle, applied after Build,
        // enables it.
        SceneEnvironment.Fog.Color = new ColorF(0.62f, 0.55f, 0.5f);
        SceneEnvironment.Fog.Start = 14;
        SceneEnvironment.Fog.End = 45;
        SceneKit.Sun(lab, new Vector3(55, -35, 0), 1.15f, new ColorF(1, 0.95f, 0.85f));

        SceneKit.Shape(lab, PrimitiveShape.Plane, SceneKit.Lit(new ColorF(0.45f, 0.42f, 0.38f)), Vector3.Zero, new Vector3(2.4f, 1, 2.4f), "arena floor");
        SceneKit.Shape(lab, PrimitiveShape.Cube, SceneKit.Lit(new ColorF(0.36f, 0.33f, 0.3f)), new Vector3(0, 0.05f, 0), new Vector3(9, 0.1f, 6), "fighting ground");
        var stone = SceneKit.Lit(new ColorF(0.6f, 0.58f, 0.55f));
        for (int i = 0; i < 8; i++)
        {
            // Pillars stand 45 degrees apart on an ellipse, shifted by 22.5 degrees so none falls
            // on an axis. The two nearest the camera are at x of about -3.25 and 3.25, which
            // leaves its central view open.
            float a = i * MathF.Tau / 8 + MathF.PI / 8;
            SceneKit.Shape(lab, PrimitiveShape.Cube, stone, new Vector3(MathF.Cos(a) * 8.5f, 1.5f, MathF.Sin(a) * 6.5f), new Vector3(0.8f, 3, 0.8f), "pillar " + i);
        }
        SceneKit.Shape(lab, PrimitiveShape.Sphere, SceneKit.Lit(new ColorF(0.4f, 0.9f, 1), new ColorF(0.6f, 2.2f, 3.2f)), new Vector3(0, 1.3f, 0), new Vector3(0.6f, 1.1f, 0.6f), "crystal");

        var blue = SceneKit.Lit(new ColorF(0.25f, 0.45f, 0.95f));
        var red = SceneKit.Lit(new ColorF(0.9f, 0.28f, 0.22f));
        var skin = SceneKit.Lit(new ColorF(0.95f, 0.8f, 0.65f));
        for (int i = 0; i < 3; i++)
        {
            // The middle actor stands back from the line: for i = 0, 1, 2 the blue x is -3.2,
            // -4.0, -3.2 and z is -1.8, 0, 1.8. Red mirrors x.
            Actor(lab, blue, skin, new Vector3(-3.2f - (i % 2) * 0.8f, 0, (i - 1) * 1.8f), "blue " + i);
            Actor(lab, red, skin, new Vector3(3.2f + (i % 2) * 0.8f, 0, (i - 1) * 1.8f), "red " + i);
        }
    }

    void Actor(LabContext lab, MaterialAsset body, MaterialAsset head, Vector3 at, string name)
    {
        var root = new SceneObject(name) { Layer = ActorLayer };
        root.Transform.SetParent(lab.Root.Transform, false);
        root.Transform.Position = at;
        // The target shares the actor's z, so each faces straight across the arena instead of
        // turning towards the crystal. Position is set first because the direction depends on it.
        root.Transform.LookAt(new Vector3(0, 0, at.Z));
        var torso = PrimitiveMeshes.CreateObject(PrimitiveShape.Cube, body, "body");
        // The layer is set on every part as well as on the root, since the parts are the objects
        // with meshes.
        torso.Layer = ActorLayer;
        torso.Transform.SetParent(root.Transform, false);
        torso.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        torso.Transform.LocalScale = new Vector3(0.7f, 1.1f, 0.45f);
        var h = PrimitiveMeshes.CreateObject(PrimitiveShape.Sphere, head, "head");
        h.Layer = ActorLayer;
        h.Transform.SetParent(root.Transform, false);
        h.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        h.Transform.LocalScale = new Vector3(0.5f);
        var weapon = PrimitiveMeshes.CreateObject(PrimitiveShape.Cube, head, "weapon");
        weapon.Layer = ActorLayer;
        weapon.Transform.SetParent(root.Transform, false);
        weapon.Transform.LocalPosition = new Vector3(0.5f, 0.9f, 0.35f);
        weapon.Transform.LocalScale = new Vector3(0.08f, 0.08f, 0.9f);
        actors.Add(root);
    }

    public override void OnFrame(LabContext lab, int frame)
    {
        // Time comes from the frame number, so a given frame and time step give the same pose on
        // every run.
        float t = frame * (float)lab.Options.DeltaTime;
        for (int i = 0; i < actors.Count; i++)
        {
            var p = actors[i].Transform.Position;
            // Height is replaced, not added to, so the bobbing cannot drift. It swings 0.08 either
            // way over about 2.6 seconds, or some 79 frames at the default step, with neighbours
            // in the list one radian apart.
            actors[i].Transform.Position = new Vector3(p.X, 0.08f * MathF.Sin(t * 2.4f + i), p.Z);
        }
    }
}
