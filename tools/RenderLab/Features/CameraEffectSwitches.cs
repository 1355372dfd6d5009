using Engine;
using Engine.Rendering;

namespace RenderLab;

/// <summary>
/// The camera image effects, the battle highlight and the scene-switch transition as lab toggles, and the settings
/// the camera-effects and transition scenes read (docs/renderlab.md).
/// </summary>
public sealed class CameraEffectSwitches : ILabPlugin
{
    public void Register(LabSwitchboard board)
    {
        board.AddToggle("highlight", "the battle highlight through the switchboard: the image darkened, the layer ActorTop drawn again over it", lab => Highlight(lab));
        board.AddToggle("highlight-mask", "the camera's battle darkening mask, fading in to 0.7 over 0.5 s", lab =>
            Camera(lab).SceneObject.AddComponent<BattleHighlightMask>().ToggleOn(0.5f, 0.7f));
        board.AddToggle("black-white-fade", "the camera's black-white fade, enabled: 2 s to all black and white, no end", lab =>
            Camera(lab).SceneObject.AddComponent<ScreenBlackWhite>());
        board.AddToggle("scene-switch", "the scene-switch transition's feature in the renderer, with the blurs its variants drive", SceneSwitch);
        foreach (var (name, help) in Settings) board.AddSetting(name, help, (lab, v) => lab.Values[name] = v);
    }

    /// <summary>Settings that scenes read when they use them: the black-white fade's and the transition's.</summary>
    static readonly (string name, string help)[] Settings =
    {
        ("bw.at", "camera-effects: the frame the timed black-white toggle starts on (default 2)"),
        ("bw.fade", "camera-effects: its fade time in seconds (default 0.5)"),
        ("bw.duration", "camera-effects: seconds from its start to the fade-out (default 3; none: no end)"),
        ("switch.kind", "transition: plain, horizontal, vertical or scale (default scale)"),
        ("switch.at", "transition: the frame the transition starts on (default 3)"),
        ("switch.time", "transition: its length in seconds (default 0.5)"),
        ("switch.reverse", "transition: on or off (default off)"),
        ("switch.strength", "transition: the blur variants' strength (default 5)"),
        ("switch.scale", "transition: the enlarge variant's scale, 0 to 1 (default 0.6)"),
        ("switch.cut", "transition: the enlarge variant's cut (default 0.5)"),
        ("transition.colors", "transition: on: the camera shows only its clear colour, red, and the switch makes it blue"),
    };

    /// <summary>The highlight feature in the run's renderer and an enabled toggle of it under the lab's root.</summary>
    public static FeatureToggle Highlight(LabContext lab)
    {
        AddFeature(lab, new BattleActorHighLightFeature());
        var o = new SceneObject("toggle highlight");
        o.Transform.SetParent(lab.Root.Transform, false);
        var t = o.AddComponent<FeatureToggle>();
        t.enableName = FeatureToggle.Name.战斗角色高亮;
        return t;
    }

    /// <summary>The transition's feature, after the blurs it drives (it captures and blends what they made).</summary>
    public static void SceneSwitch(LabContext lab)
    {
        AddFeature(lab, new BlurFeature());
        AddFeature(lab, new RadialBlurFeature());
        AddFeature(lab, new SceneSwitchFeature());
    }

    static void AddFeature(LabContext lab, RenderFeature feature)
    {
        LabShaders.Install();
        if (!lab.Renderer.Features.Any(x => x.GetType() == feature.GetType())) lab.Renderer.Features.Add(feature);
    }

    static RenderCamera Camera(LabContext lab)
    {
        LabShaders.Install();
        return lab.Camera ?? throw new LabUsageException("the scene has no camera");
    }

    /// <summary>A number setting of the run, or its default.</summary>
    public static float Number(LabContext lab, string name, float fallback) =>
        lab.Values.TryGetValue(name, out var v) ? BuiltInSwitches.Number(v) : fallback;

    public static bool On(LabContext lab, string name) =>
        lab.Values.TryGetValue(name, out var v) && (v is "on" or "true" or "1" ? true : v is "off" or "false" or "0" ? false : throw new LabUsageException($"{name}: \"{v}\" is not on or off"));
}
