using System.Numerics;
using Engine;
using Engine.Rendering;

namespace RenderLab;

/// <summary>
/// One actor close up under a low sun: its self-shadow (the shadow map fitted around it alone) keeps the shoulder's
/// and the weapon's shadows on its body sharp, and it burns (the fire overlay over the actor depth). A second actor
/// further back neither burns nor takes part in the fit.
/// </summary>
public sealed class CloseupScene : LabScene
{
    public override string Name => "closeup";
    public override string Description => "one actor close up with its self-shadow and the fire overlay; a second actor behind it";

    public override void Build(LabContext lab)
    {
        SkyStage.Open(lab, new Vector3(1.1f, 1.7f, -2.9f), new Vector3(0, 1.05f, 0), 45, new ColorF(0.12f, 0.16f, 0.34f), new ColorF(0.5f, 0.42f, 0.4f), new Vector3(38, -58, 0));
        SceneEnvironment.AmbientColor = new ColorF(0.22f, 0.22f, 0.28f);
        SceneKit.Shape(lab, PrimitiveShape.Plane, SceneKit.Lit(new ColorF(0.4f, 0.38f, 0.34f)), Vector3.Zero, new Vector3(2, 1, 2), "floor");

        var hero = ActorKit.Build(lab, "hero", Vector3.Zero, new Vector3(0.4f, 0, -3), new ColorF(0.9f, 0.28f, 0.22f), new ColorF(0.95f, 0.8f, 0.65f), new ColorF(0.8f, 0.8f, 0.85f));
        ActorKit.Build(lab, "rival", new Vector3(2.4f, 0, 3.6f), new Vector3(0, 0, 0), new ColorF(0.25f, 0.45f, 0.95f), new ColorF(0.95f, 0.8f, 0.65f), new ColorF(0.8f, 0.8f, 0.85f));
        ActorKit.SelfShadow(hero);
        ActorKit.Burn(lab, hero);
    }
}
