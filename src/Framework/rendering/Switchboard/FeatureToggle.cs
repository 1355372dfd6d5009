using Engine;
using Engine.Rendering;

/// <summary>
/// The switchboard between the scenes and the render features. Every frame after the per-frame updates each
/// enabled toggle opens the effect it names; while the cameras' passes are added, the features ask whether their
/// effect is open and read their parameters from the toggle that opened it (the one whose step ran last); at the
/// end of each render call of game cameras every switch is closed again. So an effect is on in exactly the frames
/// in which an enabled toggle of its name ran, and a toggle that is disabled or destroyed switches it off from the
/// next frame on, with nothing to undo.
/// </summary>
public sealed partial class FeatureToggle : Component
{
    /// <summary>The switchable effects; a value is a slot of the switchboard. (It hides the object name of <see cref="Component.Name"/>: use <c>SceneObject.Name</c>.)</summary>
    public new enum Name
    {
        截屏 = 0,
        径向模糊 = 1,
        Rgb分离 = 2,
        屏幕噪点 = 3,
        屏幕黑白 = 4,
        普通模糊 = 5,
        横向高亮 = 6,
        战斗角色高亮 = 7,
        水面反射 = 8,
        拷贝深度 = 9,
        全屏效果 = 10,
        Holder5 = 11,
        Holder6 = 12,
        Null = 2000,
    }

    /// <summary>The divisor of the water reflection texture's size.</summary>
    public enum ResolutionMulltiplier
    {
        高清 = 1,
        减半 = 2,
        三分之一 = 3,
        四分之一 = 4,
    }

    /// <summary>Which queues the water reflection draws.</summary>
    public enum RenderRange
    {
        opaque = 1,
        all = 2,
    }

    const int SlotCount = 2001;
    const string CameraDepthKeyword = "_HAVE_CAMERA_DEPTH";

    /// <summary>One slot per <see cref="Name"/> value from 0 to 2000: whether the effect is open this frame.</summary>
    public static readonly List<bool> ToggleOn = new();

    /// <summary>In step with <see cref="ToggleOn"/>: the toggle that opened each slot this frame.</summary>
    public static readonly List<FeatureToggle?> FeatureToggleObjs = new();

    /// <summary>Written by <see cref="ShaderList.ToggleShadow"/>: forces the actor depth pass off.</summary>
    public static bool forceCloseActorDepth;

    static Action? updateReplaceFunc;
    static Action? frameClearCallbackFunc;

    // The engine whose end-of-rendering event the cleanup is subscribed to: a new engine starts without handlers.
    static EngineApp? subscribedTo;
    static readonly Action<RenderContext, IReadOnlyList<RenderCamera>> onEnd = OnEndContextRendering;

    /// <summary>
    /// A hook of the game logic module: while set, every toggle's per-frame step calls it instead of opening its own
    /// effect (it may call <see cref="Open"/> itself). Null removes it.
    /// </summary>
    public static void SetUpdateReplaceFunc(Action? hook) => updateReplaceFunc = hook;

    /// <summary>A hook of the game logic module, called at the end of each frame's cleanup of the switches. Null removes it.</summary>
    public static void SetFrameClearCallbackFunc(Action? hook) => frameClearCallbackFunc = hook;

    static void Init()
    {
        if (ToggleOn.Count == 0)
        {
            for (int i = 0; i < SlotCount; i++)
            {
                ToggleOn.Add(false);
                FeatureToggleObjs.Add(null);
            }
        }
        var engine = EngineApp.Current;
        if (engine == subscribedTo) return;
        if (subscribedTo != null) ClearSlots();
        RenderPipeline.EndContextRendering -= onEnd;
        RenderPipeline.EndContextRendering += onEnd;
        subscribedTo = engine;
    }

    static bool IsSlot(Name name) => (uint)name < SlotCount;

    /// <summary>Opens an effect for this frame with the toggle whose parameters the features read. A value outside 0..2000 opens nothing.</summary>
    public static void Open(Name name, FeatureToggle obj)
    {
        Init();
        if (!IsSlot(name)) return;
        ToggleOn[(int)name] = true;
        FeatureToggleObjs[(int)name] = obj;
    }

    public static bool IsOpen(Name name)
    {
        Init();
        return IsSlot(name) && ToggleOn[(int)name];
    }

    /// <summary>The toggle that opened the effect this frame; none when it is closed or that toggle has been destroyed.</summary>
    public static FeatureToggle? GetObj(Name name) => IsOpen(name) ? FeatureToggleObjs[(int)name].OrNone() : null;

    /// <summary>Closes every switch and the camera depth they asked for, then calls the game's cleanup hook.</summary>
    static void FrameCleanup()
    {
        Init();
        ClearSlots();
        PipelineConfigExtension.needCameraDepth = false;
        ShaderGlobals.DisableKeyword(CameraDepthKeyword);
        frameClearCallbackFunc?.Invoke();
    }

    static void ClearSlots()
    {
        for (int i = 0; i < ToggleOn.Count; i++)
        {
            ToggleOn[i] = false;
            FeatureToggleObjs[i] = null;
        }
    }

    /// <summary>
    /// The end of a render call. The engine renders a frame's game, preview and scene-view cameras in one call, so
    /// the switches close when the call rendered a game camera (or none at all); a call of other cameras only (an
    /// extra render within the frame) leaves them open for the game cameras.
    /// </summary>
    static void OnEndContextRendering(RenderContext context, IReadOnlyList<RenderCamera> cameras)
    {
        bool gameCall = cameras.Count == 0;
        foreach (var c in cameras)
            if (c != null && c.Kind == CameraKind.Game) gameCall = true;
        if (gameCall) FrameCleanup();
    }

    /// <summary>The per-frame step: after every per-frame update, open this toggle's effect (or call the replacing hook).</summary>
    protected override void OnLateUpdate()
    {
        if (updateReplaceFunc != null)
        {
            updateReplaceFunc();
            return;
        }
        Open(enableName, this);
        if (enableName == Name.拷贝深度)
        {
            ShaderGlobals.EnableKeyword(CameraDepthKeyword);
            PipelineConfigExtension.needCameraDepth = true;
        }
    }

    internal static void ResetStatics()
    {
        ToggleOn.Clear();
        FeatureToggleObjs.Clear();
        forceCloseActorDepth = false;
        updateReplaceFunc = null;
        frameClearCallbackFunc = null;
        if (subscribedTo != null) RenderPipeline.EndContextRendering -= onEnd;
        subscribedTo = null;
    }
}
