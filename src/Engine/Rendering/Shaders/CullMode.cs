namespace Engine.Rendering;

/// <summary>Which triangles a pass leaves out: front faces wind counter-clockwise on the screen.</summary>
public enum CullMode : byte
{
    Back,
    Front,
    Off,
}
