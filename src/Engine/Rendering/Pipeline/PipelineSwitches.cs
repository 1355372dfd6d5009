namespace Engine.Rendering;

/// <summary>Process-wide switches that the game's code sets to steer the pipeline.</summary>
public static class PipelineSwitches
{
    /// <summary>Cameras render in HDR only while this is on (and the camera and asset allow it).</summary>
    public static bool AllowHdr { get; set; } = true;

    /// <summary>A camera renders the main light's shadow map only while this, its own switch and the asset's are on.</summary>
    public static bool AllowMainLightShadows { get; set; } = true;

    /// <summary>Every camera makes the depth copy "_CameraDepthTexture" while this is on.</summary>
    public static bool RequireDepthTexture { get; set; }

    /// <summary>One-shot: taken and called at the end of the next render call.</summary>
    public static Action? EndOfRenderAction { get; set; }

    internal static void Reset()
    {
        AllowHdr = true;
        AllowMainLightShadows = true;
        RequireDepthTexture = false;
        EndOfRenderAction = null;
    }
}
