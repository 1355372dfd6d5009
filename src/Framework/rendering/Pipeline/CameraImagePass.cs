using Engine.Rendering;

/// <summary>
/// A pass bound to one camera (in its <see cref="AdditionalCameraData.standardPass"/> list) or run by a feature:
/// before it is enqueued for a camera, <see cref="Setup"/> is called with that camera's renderer.
/// </summary>
public class CameraImagePass : RenderPass
{
    /// <summary>Called with the camera's renderer each time the pass is enqueued; nothing here.</summary>
    public virtual void Setup(PipelineRenderer renderer) { }
}
