namespace Engine.RaylibBackend;

/// <summary>A mesh uploaded to the GL device: its vertex array and buffers, and the mesh version they hold.</summary>
internal sealed class GlMesh
{
    public uint Vao;
    public uint[] Buffers = Array.Empty<uint>();
    public int Version;
}
