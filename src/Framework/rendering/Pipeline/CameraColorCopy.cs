using Engine.Rendering;

/// <summary>The effects' one way of running a material over the camera image: through a temporary copy of it.</summary>
public static class CameraColorCopy
{
    /// <summary>
    /// Copies the camera colour into the temporary target <paramref name="copyId"/> (the camera's description with
    /// no depth buffer and one sample), draws the copy back into the camera colour through the material's first
    /// pass, and gives the copy back.
    /// </summary>
    public static void DrawThroughCopy(this CommandList cmd, CameraFrame frame, int copyId, MaterialAsset material)
    {
        var copy = TargetId.Temporary(copyId);
        cmd.GetTemporary(copyId, frame.TargetDescription with { DepthBits = 0, Samples = 1 });
        cmd.Blit(frame.ColorTarget, copy);
        cmd.Blit(copy, frame.ColorTarget, material);
        cmd.ReleaseTemporary(copyId);
    }
}
