namespace Engine.Rendering;

/// <summary>The depth buffer of a render target seen as a texture (one channel, 0 near to 1 far).</summary>
public sealed class RenderTargetDepth : ITexture
{
    internal RenderTargetDepth(RenderTarget owner) => Owner = owner;

    public RenderTarget Owner { get; }
    public int Width => Owner.Width;
    public int Height => Owner.Height;
    public bool IsAlive => Owner.IsAlive && Owner.HasDepth;
}
