namespace Engine.RaylibBackend;

/// <summary>A linked program of a shader variant with the locations of its uniforms.</summary>
internal sealed class GlProgram
{
    public uint Id;
    public int Model, View, Projection, Mvp;
    public int[] Locations = Array.Empty<int>();
}
