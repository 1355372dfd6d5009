namespace Engine.Rendering;

/// <summary>What draws the frames.</summary>
public enum DeviceKind
{
    /// <summary>Nothing: commands are counted, not drawn (headless runs).</summary>
    Recording,
    /// <summary>OpenGL 3.3 core.</summary>
    OpenGLCore,
}
