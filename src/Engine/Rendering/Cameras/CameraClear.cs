namespace Engine.Rendering;

/// <summary>How a camera starts its image. Overlay cameras never clear colour: their colour and sky choices keep what is there and clear depth.</summary>
public enum CameraClear
{
    /// <summary>The background colour, and depth.</summary>
    Color,
    /// <summary>The sky of <see cref="SceneEnvironment.Sky"/>, and depth.</summary>
    Sky,
    /// <summary>Depth only.</summary>
    DepthOnly,
    /// <summary>Nothing.</summary>
    Nothing,
}
