namespace Engine;

/// <summary>A shader program found by name.</summary>
public sealed class ShaderAsset : Asset
{
    public ShaderAsset(string name) : base(name) { }

    /// <summary>The program's source text as it was packed (empty for shaders made in code).</summary>
    public string Source { get; init; } = "";
}
