using Engine;
using Engine.Rendering;

/// <summary>
/// The switches the system adds to the render pipeline. The ones the pipeline acts on are properties that write the
/// engine's <see cref="PipelineSwitches"/>, so the pipeline sees a change in the same frame.
/// </summary>
public static class PipelineConfigExtension
{
    /// <summary>Render quality of the pipeline; there is no 0.</summary>
    public enum Quality
    {
        Low = 1,
        Middle = 2,
        High = 3,
    }

    static Quality currentQuality = Quality.High;
    static readonly Action nothing = () => { };

    /// <summary>A camera renders in HDR only when its own HDR switch is on and this is above <see cref="Quality.Low"/>.</summary>
    public static Quality quality
    {
        get => currentQuality;
        set
        {
            currentQuality = value;
            PipelineSwitches.AllowHdr = value > Quality.Low;
        }
    }

    /// <summary>The enabled camera whose per-camera data is marked as the UI camera; none when no such camera is enabled.</summary>
    public static RenderCamera? uiCamera => AdditionalCameraData.FindUICamera();

    /// <summary>Outline drawing on or off (read by outline shaders and passes).</summary>
    public static bool enableOutLine = true;

    /// <summary>A camera renders the main light's shadow only while its own shadow switch and this are on.</summary>
    public static bool enableMainLightShadow
    {
        get => PipelineSwitches.AllowMainLightShadows;
        set => PipelineSwitches.AllowMainLightShadows = value;
    }

    /// <summary>Lets the actor depth pass run although <see cref="FeatureToggle.forceCloseActorDepth"/> is set.</summary>
    public static bool openActorFire;

    /// <summary>Every camera makes the camera depth texture while this is set (the pipeline asset may ask for it too).</summary>
    public static bool needCameraDepth
    {
        get => PipelineSwitches.RequireDepthTexture;
        set => PipelineSwitches.RequireDepthTexture = value;
    }

    /// <summary>One-shot: at the end of each render call the pipeline takes the action, clears it, and calls it.</summary>
    public static Action frameLastAction
    {
        get => PipelineSwitches.EndOfRenderAction ?? nothing;
        set => PipelineSwitches.EndOfRenderAction = value;
    }

    internal static void ResetStatics()
    {
        currentQuality = Quality.High;
        enableOutLine = true;
        openActorFire = false;
    }
}
