using System.Numerics;
using Engine.Rendering;

/// <summary>
/// External light matrices for the pipeline's main-light shadow (the actor self-shadow writes them each frame);
/// the pipeline clears <see cref="useExternParam"/> after each frame's rendering.
/// </summary>
public static class ShadowUtils
{
    public static bool useExternParam
    {
        get => ShadowOverrides.UseExternal;
        set => ShadowOverrides.UseExternal = value;
    }

    /// <summary>The light's view matrix; setting it also sets <see cref="useExternParam"/>.</summary>
    public static Matrix4x4 externViewMatrix
    {
        get => ShadowOverrides.View;
        set
        {
            ShadowOverrides.View = value;
            ShadowOverrides.UseExternal = true;
        }
    }

    public static Matrix4x4 externProjMatrix
    {
        get => ShadowOverrides.Projection;
        set => ShadowOverrides.Projection = value;
    }
}
