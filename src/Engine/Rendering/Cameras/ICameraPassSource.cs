namespace Engine.Rendering;

/// <summary>
/// A component on a camera's object that adds passes to that camera's render only. The pipeline asks every such
/// component of the camera's object after the renderer's features have added theirs, each time the camera renders.
/// </summary>
public interface ICameraPassSource
{
    void AddCameraPasses(PipelineRenderer renderer, CameraFrame frame);
}
