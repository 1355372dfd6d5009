namespace Engine.Rendering;

/// <summary>The simple meshes the engine makes itself.</summary>
public enum PrimitiveShape
{
    /// <summary>A unit cube centred on the origin.</summary>
    Cube,
    /// <summary>A sphere of diameter 1 centred on the origin.</summary>
    Sphere,
    /// <summary>A 10 by 10 square in the x-z plane facing up (+y).</summary>
    Plane,
    /// <summary>A unit square in the x-y plane facing -z (towards a camera that looks along +z).</summary>
    Quad,
}
