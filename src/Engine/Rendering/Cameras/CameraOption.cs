namespace Engine.Rendering;

/// <summary>A per-camera choice that can follow the pipeline asset's.</summary>
public enum CameraOption
{
    UsePipeline,
    Off,
    On,
}
