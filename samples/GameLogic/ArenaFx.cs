using System.Numerics;
using Engine;
using Engine.Rendering;

namespace SampleGame;

/// <summary>
/// The arena's reflections, actor self-shadow and fire: a lake around the arena floor that reflects the arena
/// (the switchboard's water reflection), one actor burning (the fire overlay over the actor depth), and a close-up
/// of another actor whose shadow map is fitted around it alone (the actor self-shadow). Keys: W the water, F the
/// fire, C the close-up.
/// </summary>
public sealed class ArenaFx : Component
{
    const string WaterShader = "Game/Scene/Water", ActorShader = "Game/Actor";
    const string BurningActor = "red 0", CloseUpActor = "blue 1";

    ArenaScene? scene;
    FeatureToggle? water;
    ActorFireHolder? fire;
    ActorSelfShadowHolder? selfShadow;
    SceneObject? closeUpActor;
    (Vector3 position, Quaternion rotation) arenaView;
    bool closeUp;

    /// <summary>Adds the effects to the arena of <paramref name="arena"/>; call once, after the arena is built.</summary>
    public void Attach(ArenaScene arena)
    {
        scene = arena;
        // Every quality level's renderer gets the water reflection and the actor depth that the fire reads.
        foreach (var list in arena.Root.GetComponentsInChildren<ShaderList>(true))
            foreach (var asset in new[] { list.lowQualityPipelineAsset, list.middleQualityPipelineAsset, list.highQualityPipelineAsset })
                foreach (var r in asset?.Renderers ?? new List<PipelineRenderer>())
                {
                    r.Features.Add(new WaterReflectionFeature());
                    r.Features.Add(new ActorDepth());
                }
        water = Lake(arena.Root);
        if (arena.Root.Transform.Find(BurningActor)?.SceneObject is { } burning) fire = Burn(burning);
        closeUpActor = arena.Root.Transform.Find(CloseUpActor)?.SceneObject;
        if (LightSource.Main is { } sun) sun.SceneObject.AddComponent<ActorSelfShadowLightHolder>();
        if (closeUpActor != null)
        {
            selfShadow = closeUpActor.AddComponent<ActorSelfShadowHolder>();
            selfShadow.IsEnabled = false;
        }
    }

    /// <summary>A still lake just above the meadow, on the water layer, reflecting everything else.</summary>
    static FeatureToggle Lake(SceneObject root)
    {
        var shader = PipelineRes.GetShader(WaterShader) ?? BuiltInShaders.Get(BuiltInShaders.Lit);
        var m = new MaterialAsset(shader, "lake") { Color = new ColorF(0.05f, 0.13f, 0.17f) };
        m.SetFloat("_Ripple", 0.012f);
        m.SetFloat("_Reflectivity", 0.45f);
        var lake = PrimitiveMeshes.CreateObject(PrimitiveShape.Plane, m, "lake");
        lake.Transform.SetParent(root.Transform, false);
        lake.Transform.Position = new Vector3(0, 0.03f, 0);
        lake.Transform.LocalScale = new Vector3(2.6f, 1, 2.6f);
        var t = lake.AddComponent<FeatureToggle>();
        t.enableName = FeatureToggle.Name.水面反射;
        t.waterReflectionLayerMask = ~(1 << EngineApp.Current!.Layers.NameToLayer(WaterReflectionFeature.WaterLayerName));
        t.waterReflectEngineSky = true;
        return t;
    }

    /// <summary>Sets an actor on fire: its parts drawn with the actor shader (which writes the actor depth), a fire holder over them.</summary>
    static ActorFireHolder Burn(SceneObject actor)
    {
        var drawers = actor.GetComponentsInChildren<MeshDrawer>(true);
        if (PipelineRes.GetShader(ActorShader) is { } actorShader)
            foreach (var d in drawers)
                if (d.Material is { } lit)
                {
                    var m = new MaterialAsset(actorShader, "burning " + lit.Name) { Color = lit.Color };
                    if (lit.HasProperty("_EmissionColor")) m.SetColor("_EmissionColor", lit.GetColor("_EmissionColor"));
                    d.Material = m;
                }
        var holder = new SceneObject("fire");
        holder.SetActive(false);
        holder.Transform.SetParent(actor.Transform, false);
        var fire = holder.AddComponent<ActorFireHolder>();
        fire.renderers = drawers.ToArray<MeshDrawer?>();
        fire.color = new ColorF(2.6f, 1.1f, 0.25f, 1);
        fire.color2 = new ColorF(1.2f, 0.18f, 0.02f, 1);
        holder.SetActive(true);
        return fire;
    }

    protected override void OnUpdate()
    {
        if (scene == null) return;
        if (KeyboardInput.GetKeyDown(KeyCode.W) && water != null) water.IsEnabled = !water.IsEnabled;
        if (KeyboardInput.GetKeyDown(KeyCode.F) && fire != null) fire.IsEnabled = !fire.IsEnabled;
        if (KeyboardInput.GetKeyDown(KeyCode.C)) CloseUp = !CloseUp;
        DrawHud();
    }

    /// <summary>The camera close to one actor, with the shadow map fitted around that actor; off: the arena view.</summary>
    public bool CloseUp
    {
        get => closeUp;
        set
        {
            if (scene == null || closeUpActor == null || value == closeUp) return;
            closeUp = value;
            var cam = scene.Camera.Transform;
            if (value) arenaView = (cam.Position, cam.Rotation);
            else (cam.Position, cam.Rotation) = arenaView;
            if (selfShadow != null) selfShadow.IsEnabled = value;
        }
    }

    public bool WaterOn => water is { IsEnabled: true };
    public bool FireOn => fire is { IsEnabled: true };

    // The actors bob in the update; the close-up follows after it.
    protected override void OnLateUpdate()
    {
        if (!closeUp || scene == null || closeUpActor == null) return;
        var actor = closeUpActor.Transform;
        var cam = scene.Camera.Transform;
        cam.Position = actor.TransformPoint(new Vector3(-0.9f, 1.55f, 2.6f));
        cam.LookAt(actor.TransformPoint(new Vector3(0, 1.05f, 0)));
    }

    void DrawHud()
    {
        var text = $"[W] water {OnOff(WaterOn)}    [F] fire {OnOff(FireOn)}    [C] close-up {OnOff(closeUp)}";
        float w = Canvas.MeasureText(text, 16);
        Canvas.FillRect(new RectF(ScreenInfo.Width - w - 32, 84, w + 20, 28), new ColorF(0, 0, 0, 0.45f));
        Canvas.Text(new Vector2(ScreenInfo.Width - w - 22, 89), text, 16, new ColorF(0.75f, 0.9f, 1));
    }

    static string OnOff(bool on) => on ? "on" : "off";
}
