using Engine;

public sealed partial class SceneSwitchFeature
{
    const float BlurFullUntil = 0.9f;
    const float MaxRadialBlur = 0.04f;

    /// <summary>
    /// A transition with the keyword "_Horizontal" during which the new view is blurred horizontally by
    /// <paramref name="blurStrength"/> (the plain blur, through a hidden toggle), the blur leaving over the last tenth.
    /// </summary>
    public static bool HorizontalBlurSwitch(Action nextFrameCall, float totalTime, bool reverse, float blurStrength) =>
        BlurSwitch(nextFrameCall, totalTime, reverse, blurStrength, horizontal: true);

    /// <summary>As <see cref="HorizontalBlurSwitch"/> on the vertical axis, with the keyword "_Vertical".</summary>
    public static bool VerticalBlurSwitch(Action nextFrameCall, float totalTime, bool reverse, float blurStrength) =>
        BlurSwitch(nextFrameCall, totalTime, reverse, blurStrength, horizontal: false);

    static bool BlurSwitch(Action nextFrameCall, float totalTime, bool reverse, float blurStrength, bool horizontal)
    {
        var toggle = HiddenToggle(FeatureToggle.Name.普通模糊, horizontal ? "_scene_switch_blur_x_" : "_scene_switch_blur_y_");
        toggle.blurXStrength = 0;
        toggle.blurYStrength = 0;
        float total = Length(totalTime);
        return SwitchWith(toggle, nextFrameCall, totalTime, reverse, null, horizontal ? "_Horizontal" : "_Vertical", t =>
        {
            if (toggle.OrNone() is not { } tg) return;
            float now = horizontal ? tg.blurXStrength : tg.blurYStrength;
            float s = t <= BlurFullUntil * total ? blurStrength : Math.Max(0, now - blurStrength * t / total);
            if (horizontal) tg.blurXStrength = s;
            else tg.blurYStrength = s;
        });
    }

    /// <summary>
    /// A transition with the keyword "_Enlarge": "_UVScale" is <paramref name="scale"/> clamped to 0..1 and
    /// "_HadeCutTime" is <paramref name="cut"/>; a radial blur (through a hidden toggle) acts early, while the
    /// quarter-circle ease of the time is below <paramref name="cut"/>, at most 0.04.
    /// </summary>
    public static bool ScaleSwitch(Action nextFrameCall, float totalTime, bool reverse, float scale, float cut)
    {
        var toggle = HiddenToggle(FeatureToggle.Name.径向模糊, "_scene_switch_scale_");
        toggle.radialBlurSize = 0;
        toggle.radialBlurSamplerCount = 6;
        var parameters = new Dictionary<string, float>(StringComparer.Ordinal)
        {
            ["_HadeCutTime"] = cut,
            ["_UVScale"] = Math.Clamp(scale, 0, 1),
        };
        float total = Length(totalTime);
        return SwitchWith(toggle, nextFrameCall, totalTime, reverse, parameters, "_Enlarge", t =>
        {
            if (toggle.OrNone() is not { } tg) return;
            tg.radialBlurSize = RadialBlurAt(t, total, cut);
        });
    }

    /// <summary>
    /// The enlarge variant's radial blur after <paramref name="t"/> of <paramref name="total"/> seconds: with the
    /// quarter-circle ease e = √(1 − u²), u = t / total − 1, it is min((1 − cut) e, 0.04) while e is below the cut,
    /// else 0. The blended time may pass the total by a frame (or more, with several cameras), so u² is kept to at
    /// most 1 rather than taking the root of a negative number.
    /// </summary>
    public static float RadialBlurAt(float t, float total, float cut)
    {
        float u = t / total - 1;
        float e = MathF.Sqrt(Math.Max(0, 1 - u * u));
        return e < cut ? Math.Min((1 - cut) * e, MaxRadialBlur) : 0;
    }

    /// <summary>
    /// Starts the transition with a hidden toggle that lives as long as it; when no transition starts, the toggle
    /// goes at once (it would otherwise drive its effect for good).
    /// </summary>
    static bool SwitchWith(FeatureToggle toggle, Action nextFrameCall, float totalTime, bool reverse, IReadOnlyDictionary<string, float>? parameters,
        string keyword, Action<float> update)
    {
        bool started = Switch(nextFrameCall, totalTime, reverse, parameters, keyword, null, update, () => DestroyToggle(toggle));
        if (!started) DestroyToggle(toggle);
        return started;
    }

    /// <summary>An enabled toggle of the effect on an object of its own that survives scene loads; it opens the effect from the next frame on.</summary>
    static FeatureToggle HiddenToggle(FeatureToggle.Name effect, string name)
    {
        var o = new SceneObject(name);
        o.MarkKeepAcrossSceneLoads();
        var t = o.AddComponent<FeatureToggle>();
        t.enableName = effect;
        return t;
    }

    static void DestroyToggle(FeatureToggle toggle)
    {
        if (toggle.OrNone() is { } t) SceneObject.DestroyImmediate(t.SceneObject);
    }
}
