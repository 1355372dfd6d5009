using System.Numerics;

namespace Engine.Rendering;

/// <summary>Everything about the camera being rendered that its passes read.</summary>
public sealed class CameraFrame
{
    internal CameraFrame() { }

    public RenderCamera Camera { get; internal set; } = null!;
    public PipelineRenderer Renderer { get; internal set; } = null!;

    /// <summary>The objects the camera's cull kept.</summary>
    public CullResult Culled { get; } = new();

    /// <summary>The description of the camera's colour target: its size, format and depth.</summary>
    public TargetDescription TargetDescription { get; internal set; }

    public TargetId ColorTarget => TargetId.CameraColor;
    public TargetId DepthTarget => TargetId.CameraDepth;

    public bool IsHdr { get; internal set; }
    public bool IsBaseCamera { get; internal set; }
    public bool IsLastCameraInStack { get; internal set; }
    public bool RendersShadows { get; internal set; }
    public bool HasDepthTexture { get; internal set; }

    /// <summary>The camera's viewport in pixels of its colour target (bottom-left origin).</summary>
    public RectF PixelRect { get; internal set; }

    public Matrix4x4 View { get; internal set; }
    public Matrix4x4 Projection { get; internal set; }

    /// <summary>The frame's scaled delta time.</summary>
    public float DeltaTime { get; internal set; }
}
