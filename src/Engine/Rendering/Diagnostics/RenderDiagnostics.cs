namespace Engine.Rendering;

/// <summary>The pipeline's per-frame diagnostics: the last frame's, and an event with each frame's.</summary>
public static class RenderDiagnostics
{
    /// <summary>The last frame that rendered; null before the first.</summary>
    public static FrameStats? LastFrame { get; private set; }

    /// <summary>Raised after each frame's rendering with its diagnostics.</summary>
    public static event Action<FrameStats>? FrameRendered;

    /// <summary>Variants compiled since the engine started.</summary>
    public static long TotalShaderCompiles { get; internal set; }

    internal static long Draws;

    internal static void Publish(FrameStats stats)
    {
        LastFrame = stats;
        var h = FrameRendered;
        if (h == null) return;
        foreach (var d in h.GetInvocationList()) Component.Guard(() => ((Action<FrameStats>)d)(stats));
    }

    internal static void Reset()
    {
        LastFrame = null;
        FrameRendered = null;
        TotalShaderCompiles = 0;
        Draws = 0;
    }
}
