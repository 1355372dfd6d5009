using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>A material drawn over the whole current target as the full-screen quad, in clip space.</summary>
public static class ScreenQuad
{
    /// <summary>
    /// With identity view and projection (and, when given, the viewport in pixels), draws the full-screen quad
    /// through the material's first pass; then the camera's view and projection are in force again for what follows.
    /// </summary>
    public static void DrawScreenQuad(this CommandList cmd, MaterialAsset material, CameraFrame frame, RectF? viewport = null)
    {
        cmd.SetViewProjection(Matrix4x4.Identity, Matrix4x4.Identity);
        if (viewport is { } r) cmd.SetViewport(r);
        cmd.DrawMesh(PrimitiveMeshes.FullScreenQuad, Matrix4x4.Identity, material);
        cmd.SetViewProjection(frame.View, frame.Projection);
    }
}
