using Engine;

namespace SampleGame;

/// <summary>
/// The arena's battle highlight: the actors of one team are moved to the layer "ActorTop" and the switchboard's
/// highlight darkens everything else, so that team stands out. <see cref="Next"/> goes off, blue, red, off.
/// </summary>
public sealed class ArenaHighlight
{
    /// <summary>The layer the highlighted actors are drawn on.</summary>
    public const int ActorTopLayer = 9;

    static readonly string?[] teams = { null, "blue", "red" };

    readonly IReadOnlyList<SceneObject> actors;
    readonly FeatureToggle toggle;
    int team;

    public ArenaHighlight(IReadOnlyList<SceneObject> actors, SceneObject holder)
    {
        this.actors = actors;
        EngineApp.Current!.Layers.SetName(ActorTopLayer, BattleActorHighLightFeature.HighlightLayer);
        toggle = holder.AddComponent<FeatureToggle>();
        toggle.enableName = FeatureToggle.Name.战斗角色高亮;
        toggle.battleActorBlackAlpha = 0.65f;
        toggle.IsEnabled = false;
    }

    /// <summary>The highlighted team ("blue", "red"), or "off".</summary>
    public string Team => teams[team] ?? "off";

    public void Next()
    {
        team = (team + 1) % teams.Length;
        var name = teams[team];
        foreach (var actor in actors)
        {
            int layer = name != null && actor.Name.StartsWith(name + " ", StringComparison.Ordinal) ? ActorTopLayer : 0;
            foreach (var t in actor.Transform.SelfAndDescendants(includeInactive: true)) t.SceneObject.Layer = layer;
        }
        toggle.IsEnabled = name != null;
    }
}
