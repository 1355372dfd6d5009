namespace Engine.Rendering;

/// <summary>A uniform that a pass declares: its name, property id and GLSL type name ("float", "vec4", "sampler2D" ...).</summary>
public readonly record struct UniformDecl(string Name, int Id, string Type)
{
    public bool IsSampler => Type.StartsWith("sampler", StringComparison.Ordinal);
}
