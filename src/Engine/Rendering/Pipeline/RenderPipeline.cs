namespace Engine.Rendering;

/// <summary>
/// The render pipeline of the running engine: which pipeline asset is in force, the callbacks around render calls
/// and camera renders, single-camera renders, the global culling inversion, and the frame's rendering step.
/// docs/render-pipeline.md tells the frame order.
/// </summary>
public static partial class RenderPipeline
{
    static IRenderDevice? device;
    static PipelineAsset? defaultAsset, qualityAsset;
    static readonly PipelineAsset builtIn = new("Built-in");

    /// <summary>The device of the running engine, once its backend is open.</summary>
    public static IRenderDevice? DeviceOrNull => device;

    /// <summary>The asset of the graphics settings: used when the quality level names none.</summary>
    public static PipelineAsset? DefaultAsset
    {
        get => defaultAsset;
        set => Switch(ref defaultAsset, value);
    }

    /// <summary>The asset of the current quality level; it wins over <see cref="DefaultAsset"/>.</summary>
    public static PipelineAsset? QualityAsset
    {
        get => qualityAsset;
        set => Switch(ref qualityAsset, value);
    }

    /// <summary>The asset in force: the quality level's, else the default, else a built-in one without features.</summary>
    public static PipelineAsset ActiveAsset =>
        qualityAsset is { IsAlive: true } q ? q : defaultAsset is { IsAlive: true } d ? d : builtIn;

    /// <summary>Raised at the start of every render call with the cameras it will render (possibly none).</summary>
    public static event Action<RenderContext, IReadOnlyList<RenderCamera>>? BeginContextRendering;

    /// <summary>Raised at the end of every render call with the cameras it rendered.</summary>
    public static event Action<RenderContext, IReadOnlyList<RenderCamera>>? EndContextRendering;

    /// <summary>Raised before each camera renders (overlay cameras and single-camera renders too).</summary>
    public static event Action<RenderContext, RenderCamera>? BeginCameraRendering;

    /// <summary>Raised after each camera has rendered.</summary>
    public static event Action<RenderContext, RenderCamera>? EndCameraRendering;

    /// <summary>
    /// Changes each time a new engine starts, which clears every callback above (as the engine log clears its
    /// listeners): a static subscriber that subscribes once keeps the generation it subscribed in and subscribes
    /// again when it differs.
    /// </summary>
    public static int Generation { get; private set; }

    /// <summary>Swaps front and back face culling of every draw while set (for mirrored renders).</summary>
    public static bool InvertCulling { get; set; }

    /// <summary>
    /// Renders one camera now, inside the render call of <paramref name="context"/>: into its target (or the screen),
    /// without its stack and without context callbacks. Reflections render their own cameras this way.
    /// </summary>
    public static void RenderSingleCamera(RenderContext context, RenderCamera camera)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (camera == null || !camera.IsAlive || device == null) return;
        RenderStack(camera, stackToo: false);
    }

    static void Switch(ref PipelineAsset? slot, PipelineAsset? value)
    {
        if (ReferenceEquals(slot, value)) return;
        var old = ActiveAsset;
        slot = value;
        if (!ReferenceEquals(old, ActiveAsset)) old.DisposeRenderers();
    }

    static void Raise(Action<RenderContext, IReadOnlyList<RenderCamera>>? h, RenderContext c, IReadOnlyList<RenderCamera> cams)
    {
        if (h == null) return;
        foreach (var d in h.GetInvocationList()) Component.Guard(() => ((Action<RenderContext, IReadOnlyList<RenderCamera>>)d)(c, cams));
    }

    static void Raise(Action<RenderContext, RenderCamera>? h, RenderContext c, RenderCamera cam)
    {
        if (h == null) return;
        foreach (var d in h.GetInvocationList()) Component.Guard(() => ((Action<RenderContext, RenderCamera>)d)(c, cam));
    }

    /// <summary>Clears every piece of pipeline state for a new engine (its backend's device comes with <see cref="Attach"/>).</summary>
    internal static void ResetForNewEngine()
    {
        Detach();
        Generation++;
        ShaderVariants.Reset(null);
        defaultAsset = qualityAsset = null;
        BeginContextRendering = EndContextRendering = null;
        BeginCameraRendering = EndCameraRendering = null;
        InvertCulling = false;
        RenderCamera.Current = null;
        RenderRegistry.Reset();
        ShaderGlobals.Reset();
        SceneEnvironment.Reset();
        RenderQuality.Reset();
        ShadowOverrides.Reset();
        PipelineSwitches.Reset();
        RenderDiagnostics.Reset();
        RenderContext.ResetWarnings();
        TemporaryTargets.Reset();
        RenderTargets.Reset();
        pending = null;
        contexts.Clear();
        BuiltInShaders.EnsureRegistered();
    }

    internal static void Attach(IRenderDevice d)
    {
        device = d;
        contexts.Clear();
    }

    /// <summary>Gives back everything the device holds for the pipeline.</summary>
    internal static void Detach()
    {
        if (device == null) return;
        ActiveAsset.DisposeRenderers();
        RenderTargets.DestroyAll();
        TemporaryTargets.Reset();
        ShaderVariants.Reset(device);
        device.Shutdown();
        device = null;
        contexts.Clear();
    }
}
