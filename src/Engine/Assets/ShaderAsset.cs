namespace Engine;

/// <summary>A shader program found by name.</summary>
public sealed class ShaderAsset : Asset
{
    public ShaderAsset(string name) : base(name) { }

    /// <summary>The program's source text as it was packed (empty for shaders made in code).</summary>
    public string Source { get; init; } = "";
}

/// <summary>Where the engine's own consumers (the UI toolkit, materials) look shaders up by name.</summary>
public static class ShaderLookup
{
    /// <summary>Installed by the app at boot; null finds nothing.</summary>
    public static Func<string, ShaderAsset?>? Finder { get; set; }

    public static ShaderAsset? Find(string name) => Finder?.Invoke(name);
}
