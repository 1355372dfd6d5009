using Engine;
using Engine.Rendering;

/// <summary>Makes its pipeline asset the graphics settings' render pipeline whenever it is enabled.</summary>
public sealed class SceneRenderPipeline : Component
{
    public PipelineAsset? renderPipelineAsset;

    protected override void OnEnable() => RenderPipeline.DefaultAsset = renderPipelineAsset.OrNone();

    /// <summary>Applies the asset again after it was changed while enabled (the scene editor's change callback).</summary>
    public void OnValidate()
    {
        if (IsActiveAndEnabled) RenderPipeline.DefaultAsset = renderPipelineAsset.OrNone();
    }
}
