using Engine.Rendering;

/// <summary>A feature slot that does nothing: its creation and its per-camera step are empty.</summary>
public sealed class ExternCopyDepthFeature : RendererFeature
{
    public override void Create() { }

    public override void AddRenderPasses(PipelineRenderer renderer, CameraFrame renderingData) { }
}
