using Engine.Rendering;

/// <summary>
/// The base of the render features of the game's renderers: a feature makes its passes once (<see cref="RenderFeature.Create"/>)
/// and is asked per camera per frame whether to enqueue them (<see cref="AddRenderPasses"/>).
/// </summary>
public abstract class RendererFeature : RenderFeature
{
    /// <summary>Per camera per frame: enqueue this feature's passes on the renderer, or nothing.</summary>
    public abstract void AddRenderPasses(PipelineRenderer renderer, CameraFrame renderingData);

    public sealed override void AddPasses(PipelineRenderer renderer, CameraFrame frame) => AddRenderPasses(renderer, frame);
}
