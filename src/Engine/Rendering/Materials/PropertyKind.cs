namespace Engine.Rendering;

/// <summary>What a shader property holds.</summary>
public enum PropertyKind : byte
{
    None,
    Float,
    Int,
    Vector,
    Matrix,
    Texture,
}
