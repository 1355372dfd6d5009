namespace Engine.RaylibBackend;

/// <summary>A picture asset uploaded to the GL device, and the version of its pixels.</summary>
internal sealed class GlTexture
{
    public uint Id;
    public int Version;
    public int Width, Height;
}
