using Engine;

namespace RenderLab;

/// <summary>
/// The battle arena with the battle highlight on: the actors "blue 1" and "red 1" are on the layer "ActorTop", so
/// they stay undimmed while the rest of the arena is darkened to the toggle's alpha
/// (<c>--set toggle.battleActorBlackAlpha=0.5</c>).
/// </summary>
public sealed class HighlightScene : LabScene
{
    public const int ActorTopLayer = 9;
    public static readonly IReadOnlyList<string> Highlighted = new[] { "blue 1", "red 1" };

    readonly BattleScene arena = new();

    public override string Name => "highlight";
    public override string Description => "the battle arena darkened by the battle highlight, the actors blue 1 and red 1 on the layer ActorTop undimmed";

    public override void Build(LabContext lab)
    {
        arena.Build(lab);
        lab.App.Layers.SetName(ActorTopLayer, BattleActorHighLightFeature.HighlightLayer);
        foreach (var name in Highlighted)
        {
            var actor = SceneObject.Find(name) ?? throw new InvalidOperationException("the arena has no actor " + name);
            foreach (var t in actor.Transform.SelfAndDescendants(includeInactive: true)) t.SceneObject.Layer = ActorTopLayer;
        }
        CameraEffectSwitches.Highlight(lab);
    }

    public override void OnFrame(LabContext lab, int frame) => arena.OnFrame(lab, frame);
}
