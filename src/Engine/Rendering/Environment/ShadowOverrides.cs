using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Light matrices that replace the pipeline's own fit of the main light's shadow map for one frame: while
/// <see cref="UseExternal"/> is set, the shadow map is drawn with <see cref="View"/> and <see cref="Projection"/>.
/// The pipeline clears <see cref="UseExternal"/> after each frame's rendering, so whoever sets them sets them
/// every frame.
/// </summary>
public static class ShadowOverrides
{
    public static bool UseExternal { get; set; }
    public static Matrix4x4 View { get; set; } = Matrix4x4.Identity;
    public static Matrix4x4 Projection { get; set; } = Matrix4x4.Identity;

    internal static void Reset()
    {
        UseExternal = false;
        View = Matrix4x4.Identity;
        Projection = Matrix4x4.Identity;
    }
}
