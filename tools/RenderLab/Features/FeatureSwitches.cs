/*
 * Connects render features to the lab's command-line switches. Register only stores callbacks on
 * the board; the work happens when the board runs one with the run's LabContext. A toggle callback
 * usually goes through Feature, which installs the shaders and adds the feature to the renderer,
 * and through Toggle, which also creates a FeatureToggle under the lab root. Setting callbacks
 * then change what those left behind: the bloom's settings object, or the fields of the
 * FeatureToggles found under the root. Such settings therefore take effect only on toggles that
 * have already run.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Rendering;

namespace RenderLab;

/// <summary>
/// The framework's render features as lab toggles: each puts its feature in the run's renderer (with the sample
/// shaders) and, for the switchboard's effects, an enabled <see cref="FeatureToggle"/> of its effect in the scene.
/// Settings tune them: any public field of the lab's toggles ("toggle.radialBlurSize=0.03"), the bloom's values,
/// the render quality.
/// </summary>
public sealed class FeatureSwitches : ILabPlugin
{
    /// <summary>The post effects of the switchboard by lab name: the feature and the effect it reads.</summary>
    public static readonly IReadOnlyList<(string name, FeatureToggle.Name effect, Func<RenderFeature> make)> PostEffects = new (string, FeatureToggle.Name, Func<RenderFeature>)[]
    {
        ("blur", FeatureToggle.Name.普通模糊, () => new BlurFeature()),
        ("radial-blur", FeatureToggle.Name.径向模糊, () => new RadialBlurFeature()),
        ("rgb-split", FeatureToggle.Name.Rgb分离, () => new RgbSplitFeature()),
        ("screen-noise", FeatureToggle.Name.屏幕噪点, () => new ScreenNoiseFeature()),
        ("black-white", FeatureToggle.Name.屏幕黑白, () => new ScreenBlackWhiteFeature()),
        ("streak", FeatureToggle.Name.横向高亮, () => new StreakFeature()),
    };

    public void Register(LabSwitchboard board)
    {
        // Each iteration has its own effect and make variables, so every callback keeps the pair
        // it was registered with.
        foreach (var (name, effect, make) in PostEffects)
            board.AddToggle(name, $"{effect} through the switchboard", lab => Toggle(lab, effect, make));
        board.AddToggle("bloom", "bloom on every camera (no UI camera is marked)", lab => Feature(lab, () => new BloomFeature()));
        board.AddToggle("grab", "the screen grab into _GrabbedTexture", lab => Toggle(lab, FeatureToggle.Name.截屏, () => new GrabPassFeature()));
        board.AddToggle("actor-depth", "the actor depth pass into _ActorDepthTexture", lab => Feature(lab, () => new ActorDepth()));
        board.AddToggle("fullscreen", "a full-screen material (Game/Fullscreen/SpeedVignette) through the switchboard", lab =>
        {
            // Toggle comes first because it installs the shaders that the GetShader call on the
            // next line looks up. If the shader is not found, the toggle stays in the scene with
            // its material field untouched.
            var t = Toggle(lab, FeatureToggle.Name.全屏效果, () => new DrawFullscreenFeature());
            if (PipelineRes.GetShader("Game/Fullscreen/SpeedVignette") is { } s) t.drawFullscreenMat = new MaterialAsset(s);
        });
        // With null for the factory no feature is added; the scene only gets a FeatureToggle
        // naming this effect.
        board.AddToggle("camera-depth", "the switchboard's camera depth texture (and _HAVE_CAMERA_DEPTH)", lab => Toggle(lab, FeatureToggle.Name.拷贝深度, null));
        board.AddToggle("ui-camera", "marks the scene's first overlay camera as the UI camera", lab =>
        {
            var overlay = RenderCamera.All.FirstOrDefault(c => c.Role == CameraRole.Overlay)
                ?? throw new LabUsageException("ui-camera needs a scene with an overlay camera (the ui scene)");
            overlay.SceneObject.AddComponent<AdditionalCameraData>().m_IsUICamera = true;
        });

        // Quality and ui-bloom set static state, not anything held by the lab context, which is
        // why their first argument is ignored. The cast drops any fraction, so 1.9 gives 1.
        board.AddSetting("quality", "0, 1 or 2: ShaderList.SetPipelineQuality (HDR only above 0)", (_, v) => ShaderList.SetPipelineQuality((int)BuiltInSwitches.Number(v)));
        board.AddSetting("ui-bloom", "on or off: BloomFeature.UseUIBloom (with a UI camera marked)", (_, v) => BloomFeature.UseUIBloom = On(v));
        board.AddSetting("bloom.threshold", "the bloom's threshold", (lab, v) => Bloom(lab).bloomThreshold = BuiltInSwitches.Number(v));
        board.AddSetting("bloom.intensity", "the bloom's intensity", (lab, v) => Bloom(lab).bloomIntensity = BuiltInSwitches.Number(v));
        board.AddSetting("bloom.scattering", "the bloom's scattering (1 to 10)", (lab, v) => Bloom(lab).scattering = BuiltInSwitches.Number(v));
        board.AddSetting("bloom.ace", "on or off: the bloom's tone curve", (lab, v) => Bloom(lab).enableAce = On(v));
        // SetToggleField looks the field up by exactly the name it is handed, so that name must
        // come without the "toggle." prefix.
        board.AddSettingFamily("toggle.", "a public field of the lab's toggles, e.g. toggle.radialBlurSize=0.03 (vectors and colours comma-separated)", SetToggleField);
    }

    /// <summary>The run's renderer gets the feature once (the first toggle that asks for it adds it).</summary>
    static void Feature(LabContext lab, Func<RenderFeature> make)
    {
        LabShaders.Install();
        // The feature is built before the check because its runtime type is what gets compared. If
        // the renderer already holds one of that type, the new instance is dropped and the
        // existing one keeps its settings.
        var f = make();
        if (!lab.Renderer.Features.Any(x => x.GetType() == f.GetType())) lab.Renderer.Features.Add(f);
    }

    /// <summary>
    /// The feature is shared, but each call adds another scene object with its own FeatureToggle.
    /// Parenting it to the lab root is what lets SetToggleField find it later.
    /// </summary>
    static FeatureToggle Toggle(LabContext lab, FeatureToggle.Name effect, Func<RenderFeature>? make)
    {
        if (make != null) Feature(lab, make);
        var o = new SceneObject("toggle " + effect);
        o.Transform.SetParent(lab.Root.Transform, false);
        var t = o.AddComponent<FeatureToggle>();
        t.enableName = effect;
        return t;
    }

    /// <summary>
    /// Returns the live settings object of the first bloom feature, so assigning to it changes the
    /// running effect. Without a bloom feature in the renderer it throws and does not add one.
    /// </summary>
    static BloomFeature.BloomBlurSettings Bloom(LabContext lab) =>
        lab.Renderer.Features.OfType<BloomFeature>().FirstOrDefault()?.settings ?? throw new LabUsageException("bloom settings need --toggle bloom");

    static bool On(string v) => v is "on" or "true" or "1" ? true : v is "off" or "false" or "0" ? false : throw new LabUsageException($"\"{v}\" is not on or off");

    /// <summary>Sets a public field of every toggle of the run ("toggle.NAME=VALUE").</summary>
    static void SetToggleField(LabContext lab, string field, string value)
    {
        // The lookup is case-sensitive and covers public instance fields only; properties and
        // static fields count as unknown names.
        var f = typeof(FeatureToggle).GetField(field, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new LabUsageException($"FeatureToggle has no public field \"{field}\"");
        // Parsing once before the loop means a bad value is reported before any toggle changes,
        // and even when there are no toggles. The true argument below includes inactive objects.
        var parsed = Parse(f.FieldType, value);
        foreach (var t in lab.Root.GetComponentsInChildren<FeatureToggle>(true)) f.SetValue(t, parsed);
    }

    /// <summary>
    /// The field's declared type picks the format, and the boxed result must match that type for
    /// SetValue to accept it.
    /// </summary>
    static object Parse(Type type, string v)
    {
        // The count must match exactly: a colour needs its alpha too, so "1,0.5,0,1" works and
        // "1,0.5,0" throws.
        float[] Numbers(int n)
        {
            var parts = v.Split(',');
            if (parts.Length != n) throw new LabUsageException($"\"{v}\" needs {n} numbers separated by commas");
            return parts.Select(BuiltInSwitches.Number).ToArray();
        }
        if (type == typeof(float)) return BuiltInSwitches.Number(v);
        if (type == typeof(int)) return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : throw new LabUsageException($"\"{v}\" is not a whole number");
        if (type == typeof(bool)) return On(v);
        if (type == typeof(Vector2)) { var n = Numbers(2); return new Vector2(n[0], n[1]); }
        if (type == typeof(ColorF)) { var n = Numbers(4); return new ColorF(n[0], n[1], n[2], n[3]); }
        // Names must match in case; Enum.TryParse also accepts the numeric value as text.
        if (type.IsEnum) return Enum.TryParse(type, v, out var e) ? e! : throw new LabUsageException($"\"{v}\" is not one of {string.Join(", ", Enum.GetNames(type))}");
        throw new LabUsageException($"fields of type {type.Name} cannot be set from the command line");
    }
}
