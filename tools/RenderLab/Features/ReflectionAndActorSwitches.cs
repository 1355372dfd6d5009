using System.Numerics;
using Engine;
using Engine.Rendering;

namespace RenderLab;

/// <summary>
/// The reflections, the actor self-shadow and the fire overlay as lab toggles: added to any scene (the battle
/// arena gets a lake around its floor, its first actor the self-shadow or the fire), or switched off where a scene
/// has them built in (water, planar, closeup).
/// </summary>
public sealed class ReflectionAndActorSwitches : ILabPlugin
{
    public void Register(LabSwitchboard board)
    {
        board.AddToggle("water", "a lake (y 0.03) reflecting the scene through the switchboard's water reflection", lab =>
            ReflectionKit.Water(lab, new Vector3(0, 0.03f, 0), new Vector3(2.6f, 1, 2.6f), new ColorF(0.05f, 0.14f, 0.18f), 0.012f, 0.45f));
        board.AddToggle("self-shadow", "the actor self-shadow on the scene's first actor (the shadow map fitted around it)", lab =>
            ActorKit.SelfShadow(ActorKit.FirstActor(lab, "self-shadow")));
        board.AddToggle("fire", "the fire overlay on the scene's first actor (with the actor depth pass)", lab => ActorKit.Burn(lab, ActorKit.FirstActor(lab, "fire")));
        board.AddToggle("no-reflection", "switches the scene's water toggles and planar reflections off", lab =>
        {
            foreach (var t in lab.Root.GetComponentsInChildren<FeatureToggle>(true).Where(t => t.enableName == FeatureToggle.Name.水面反射)) t.IsEnabled = false;
            foreach (var p in lab.Root.GetComponentsInChildren<PlanarReflections>(true)) p.IsEnabled = false;
        });
        board.AddToggle("no-self-shadow", "switches the scene's actor self-shadow holders off", lab =>
        {
            foreach (var h in lab.Root.GetComponentsInChildren<ActorSelfShadowHolder>(true)) h.IsEnabled = false;
        });
        board.AddToggle("no-fire", "switches the scene's fire holders off", lab =>
        {
            foreach (var h in lab.Root.GetComponentsInChildren<ActorFireHolder>(true)) h.IsEnabled = false;
        });
    }
}
