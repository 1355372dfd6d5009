namespace Engine.Rendering;

/// <summary>
/// One pass of a shader: its name and tag (which drawing steps pick it), GLSL 330 stage code (without the engine's
/// prelude), fixed-function state, the keywords it reacts to (each combination is a variant, compiled on first use),
/// and default values of properties nothing sets. A pass without vertex code uses the engine's full-screen vertex
/// stage, which hands <c>v_uv</c> to the fragment stage.
/// </summary>
public sealed class ShaderPass
{
    public ShaderPass(string name, string fragmentSource, string? vertexSource = null)
    {
        Name = name ?? "";
        FragmentSource = fragmentSource ?? "";
        VertexSource = vertexSource;
    }

    public string Name { get; }
    public string Tag { get; init; } = StandardPassTags.Unlit;
    public string? VertexSource { get; }
    public string FragmentSource { get; }
    public string CommonSource { get; init; } = "";
    public PassState State { get; init; } = PassState.Opaque;
    public IReadOnlyList<string> Keywords { get; init; } = Array.Empty<string>();
    public IReadOnlyDictionary<string, PropertyValue> Defaults { get; init; } = new Dictionary<string, PropertyValue>();

    UniformDecl[]? uniforms;

    /// <summary>The uniforms the pass's code declares, in order.</summary>
    public IReadOnlyList<UniformDecl> Uniforms => uniforms ??= ShaderPrelude.FindUniforms(CommonSource, VertexSource ?? "", FragmentSource);

    Dictionary<int, PropertyValue>? defaultsById;

    internal bool TryGetDefault(int id, out PropertyValue v)
    {
        if (defaultsById == null)
        {
            var d = new Dictionary<int, PropertyValue>();
            foreach (var kv in Defaults) d[PropertyIds.Of(kv.Key)] = kv.Value;
            defaultsById = d;
        }
        return defaultsById.TryGetValue(id, out v);
    }

    public override string ToString() => $"pass {Name} ({Tag})";
}
