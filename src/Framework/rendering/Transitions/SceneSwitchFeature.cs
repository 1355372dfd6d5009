using Engine;
using Engine.Rendering;

/// <summary>
/// A timed transition from one view to the next instead of a cut. <see cref="Switch"/> captures the last frame of
/// the old view, lets the caller switch the view on the following frame (<c>nextFrameCall</c>), and then blends every
/// new frame with the captured one through the transition material ("Kirv/SceneSwitch" unless the caller gives one),
/// driven by "_FadeValue" (0 to 1), "_Reverse", one keyword and named floats. One transition runs at a time in the
/// process: its state is static, and the feature in a renderer only carries the pass that captures and blends (list
/// it after the effects it should capture and blend, since it runs at the event of the last post effects).
/// </summary>
public sealed partial class SceneSwitchFeature : RendererFeature
{
    public const string ShaderPath = "Kirv/SceneSwitch";
    public const string HolderName = "_scene_switch_holder_";

    /// <summary>After this many frames without a capture the transition warns that no camera renders its pass.</summary>
    public const int CaptureWaitWarningFrames = 60;

    const float MinTime = 0.001f;

    static readonly int ReverseId = PropertyIds.Of("_Reverse"), FadeValueId = PropertyIds.Of("_FadeValue"), OldScreenTexId = PropertyIds.Of("_OldScreenTex");

    /// <summary>A transition is running.</summary>
    public static bool isSwitch;

    /// <summary>While set, the capture phase runs; the holder calls it every frame.</summary>
    public static Action? nextFrameAct;

    /// <summary>Seconds blended so far, and the transition's length (at least 0.001).</summary>
    public static float curTime, totalTime;

    /// <summary>
    /// The transition material. The transition owns it and destroys it at its end, also when the caller supplied
    /// it: a caller's material is not to be used again after its transition.
    /// </summary>
    public static MaterialAsset? mat;

    /// <summary>The captured frame: screen-sized, no depth buffer; owned by the transition.</summary>
    public static RenderTarget? oldScreenTex;

    public static Action<float>? onUpdate;
    public static Action? onEnd;

    // The engine the running transition belongs to: a transition left over from an engine that has gone is ended.
    static EngineApp? engine;
    static Holder? holder;

    InnerPass? blitPass;

    public override void Create() => blitPass = new InnerPass();

    public override void AddRenderPasses(PipelineRenderer renderer, CameraFrame renderingData)
    {
        if (isSwitch && engine != EngineApp.Current) Clear();
        if (isSwitch && blitPass != null) renderer.EnqueuePass(blitPass);
    }

    /// <summary>
    /// Starts a transition of <paramref name="time"/> seconds: this frame's image of the old view is captured, the
    /// next frame calls <paramref name="nextFrameCall"/> to switch the view, and the frames after it blend from the
    /// captured image to the new view. A transition still running ends first (with its <c>onEnd</c>). True when a
    /// transition started; false outside play mode (nothing is done) and when there is no transition material, in
    /// which case <paramref name="nextFrameCall"/> switches the view at once and <paramref name="onUpdate"/> and
    /// <paramref name="onEnd"/> are never called.
    /// </summary>
    public static bool Switch(Action nextFrameCall, float time, bool reverse, IReadOnlyDictionary<string, float>? floatParams = null, string? effectKey = null,
        MaterialAsset? switchMat = null, Action<float>? onUpdate = null, Action? onEnd = null)
    {
        if (EngineApp.Current is not { IsPlaying: true } app) return false;
        Clear();
        mat = switchMat.OrNone() ?? (PipelineRes.GetShader(ShaderPath).OrNone() is { } shader ? new MaterialAsset(shader, ShaderPath) : null);
        if (mat == null)
        {
            nextFrameCall?.Invoke();
            return false;
        }
        SceneSwitchFeature.onUpdate = onUpdate;
        SceneSwitchFeature.onEnd = onEnd;
        mat.SetFloat(ReverseId, reverse ? 1 : 0);
        if (floatParams != null)
            foreach (var (name, value) in floatParams)
                if (!string.IsNullOrEmpty(name)) mat.SetFloat(name, value);
        mat.DisableAllKeywords();
        if (!string.IsNullOrWhiteSpace(effectKey)) mat.EnableKeyword(effectKey);
        isSwitch = true;
        totalTime = Length(time);
        engine = app;
        EnsureHolder();
        nextFrameAct = CaptureStep(nextFrameCall);
        return true;
    }

    /// <summary>A transition's length: at least 0.001 s (a time that is no number too).</summary>
    static float Length(float time) => time > MinTime ? time : MinTime;

    /// <summary>
    /// The capture phase's step: nothing until a camera has captured the old view; then the view is switched and
    /// the phase ends. It warns once when no camera has captured for <see cref="CaptureWaitWarningFrames"/> frames.
    /// </summary>
    static Action CaptureStep(Action nextFrameCall)
    {
        int waited = 0;
        Action? step = null;
        step = () =>
        {
            if (!Liveness.Exists(oldScreenTex))
            {
                if (++waited == CaptureWaitWarningFrames)
                    EngineLog.Warning($"SceneSwitchFeature: no camera has captured the old view for {waited} frames, so the view is not switched yet " +
                                      "(is SceneSwitchFeature in the renderer of a camera that renders?)");
                return;
            }
            try
            {
                nextFrameCall?.Invoke();
            }
            catch (Exception e)
            {
                EngineLog.Error(e.Message + "\n" + e.StackTrace);
            }
            // The call may have started another transition; its capture is not this one's to end.
            if (nextFrameAct == step) nextFrameAct = null;
        };
        return step;
    }

    /// <summary>The holder object that runs the capture step, kept across scene loads; one at a time.</summary>
    static void EnsureHolder()
    {
        if (holder.OrNone() is { SceneObject.IsDestroying: false }) return;
        var o = new SceneObject(HolderName);
        o.MarkKeepAcrossSceneLoads();
        holder = o.AddComponent<Holder>();
    }

    /// <summary>Ends the running transition at once: its capture and material destroyed, then its <c>onEnd</c>, once.</summary>
    static void Clear()
    {
        // Dropped before it runs: an onEnd that starts the next transition keeps that one's.
        var end = onEnd;
        Forget();
        if (end == null) return;
        try
        {
            end();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Destroys the capture and the material and leaves the transition idle, without its onEnd.</summary>
    static void Forget()
    {
        oldScreenTex?.Release();
        oldScreenTex = null;
        FeatureMaterials.Destroy(ref mat);
        nextFrameAct = null;
        onUpdate = null;
        onEnd = null;
        isSwitch = false;
        curTime = 0;
        engine = null;
    }

    internal static void ResetStatics()
    {
        Forget();
        totalTime = 0;
        holder = null;
    }
}
