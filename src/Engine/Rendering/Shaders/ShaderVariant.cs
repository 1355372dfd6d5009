namespace Engine.Rendering;

/// <summary>
/// One compiled form of a shader pass: the pass with a set of its keywords enabled. Made on first use and kept per
/// device; the device's program lives in <see cref="DeviceProgram"/>.
/// </summary>
public sealed class ShaderVariant
{
    internal ShaderVariant(ShaderAsset shader, ShaderPass pass, string[] keywords)
    {
        Shader = shader;
        Pass = pass;
        Keywords = keywords;
        VertexSource = ShaderPrelude.Vertex(pass, keywords);
        FragmentSource = ShaderPrelude.Fragment(pass, keywords);
    }

    /// <summary>A variant of a pass with no keywords that no cache holds (for a device's own use).</summary>
    internal static ShaderVariant Standalone(ShaderAsset shader, int pass) => new(shader, shader.Passes[pass], Array.Empty<string>());

    public ShaderAsset Shader { get; }
    public ShaderPass Pass { get; }

    /// <summary>The pass's keywords that are on in this variant.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>The full GLSL of each stage, with the engine's prelude.</summary>
    public string VertexSource { get; }
    public string FragmentSource { get; }

    public IReadOnlyList<UniformDecl> Uniforms => Pass.Uniforms;

    /// <summary>Set when the device could not build the variant; it draws nothing then.</summary>
    public string? Error { get; internal set; }

    /// <summary>The device's program.</summary>
    public object? DeviceProgram { get; set; }
}
