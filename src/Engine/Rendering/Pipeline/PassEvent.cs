namespace Engine.Rendering;

/// <summary>
/// When a pass runs within a camera's render. Passes run in the order of their event (any integer, so
/// <c>AfterOpaques + 1</c> is a place too); a "Before" pass of the same value as one of the pipeline's own steps
/// runs before that step, every other pass after the steps of lower or equal value.
/// </summary>
public enum PassEvent
{
    BeforeRendering = 0,
    BeforeShadows = 50,
    AfterShadows = 100,
    BeforePrepasses = 150,
    AfterPrepasses = 200,
    /// <summary>The opaque objects are drawn right after the passes of this event.</summary>
    BeforeOpaques = 250,
    AfterOpaques = 300,
    /// <summary>The sky is drawn right after the passes of this event.</summary>
    BeforeSky = 350,
    AfterSky = 400,
    /// <summary>The transparent objects are drawn right after the passes of this event.</summary>
    BeforeTransparents = 450,
    AfterTransparents = 500,
    /// <summary>The pipeline's own post-processing would run here; it has none.</summary>
    BeforePostProcessing = 550,
    AfterPostProcessing = 600,
    AfterRendering = 1000,
}
