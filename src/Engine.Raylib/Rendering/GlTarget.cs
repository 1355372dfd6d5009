namespace Engine.RaylibBackend;

/// <summary>A render target on the GL device: a framebuffer with a colour texture and, when asked, a depth texture.</summary>
internal sealed class GlTarget
{
    public uint Framebuffer;
    public uint Color;
    public uint Depth;
    /// <summary>The depth texture attached now (another target's, while one is borrowed).</summary>
    public uint AttachedDepth;
    public int Width, Height;
}
