using System.Numerics;

namespace Engine.Rendering;

public sealed partial class RenderCamera
{
    Matrix4x4? viewOverride, projectionOverride;

    /// <summary>The size of what the camera draws into, in pixels: its target, else the screen.</summary>
    public (int width, int height) OutputSize
    {
        get
        {
            if (Target is { IsAlive: true } t) return (t.Width, t.Height);
            var d = RenderPipeline.DeviceOrNull;
            return d != null ? (d.ScreenWidth, d.ScreenHeight) : (ScreenInfo.Width, ScreenInfo.Height);
        }
    }

    /// <summary>The viewport in pixels of the output, from the bottom-left corner, clipped to the output.</summary>
    public RectF PixelRect
    {
        get
        {
            var (w, h) = OutputSize;
            var v = Viewport;
            float x0 = Math.Clamp(v.X, 0, 1) * w, y0 = Math.Clamp(v.Y, 0, 1) * h;
            float x1 = Math.Clamp(v.XMax, 0, 1) * w, y1 = Math.Clamp(v.YMax, 0, 1) * h;
            int ix0 = (int)MathF.Round(x0), iy0 = (int)MathF.Round(y0), ix1 = (int)MathF.Round(x1), iy1 = (int)MathF.Round(y1);
            return new RectF(ix0, iy0, Math.Max(0, ix1 - ix0), Math.Max(0, iy1 - iy0));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1;
        }
    }

    /// <summary>
    /// World to camera space (row-vector: <c>p * WorldToCamera</c>): the inverse of the object's position and
    /// rotation, with z flipped so that camera space looks down -z. Setting it overrides the placement until
    /// <see cref="ResetWorldToCamera"/>.
    /// </summary>
    public Matrix4x4 WorldToCamera
    {
        get => viewOverride ?? ProjectionMatrices.View(Transform.Position, Transform.Rotation);
        set => viewOverride = value;
    }

    public void ResetWorldToCamera() => viewOverride = null;

    /// <summary>
    /// Camera to clip space, from the projection settings. Setting it overrides them until
    /// <see cref="ResetProjectionMatrix"/>.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => projectionOverride ?? NaturalProjection;
        set => projectionOverride = value;
    }

    public void ResetProjectionMatrix() => projectionOverride = null;

    public bool HasMatrixOverrides => viewOverride != null || projectionOverride != null;

    Matrix4x4 NaturalProjection => ProjectionFor(Aspect);

    /// <summary>The projection of the camera's settings for another aspect (overlay cameras take their base camera's).</summary>
    internal Matrix4x4 ProjectionFor(float aspect)
    {
        if (Projection == ProjectionMode.Orthographic)
        {
            float h = OrthographicSize, w = h * aspect;
            return ProjectionMatrices.Orthographic(-w, w, -h, h, Near, Far);
        }
        return ProjectionMatrices.Perspective(FieldOfView, aspect, Near, Far);
    }

    /// <summary>The camera's current projection with its near plane replaced by a clip plane given in camera space.</summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane) => ProjectionMatrices.Oblique(ProjectionMatrix, clipPlane);
}
