namespace Engine;

/// <summary>Where the engine's own consumers (the UI toolkit, materials) look shaders up by name.</summary>
public static class ShaderLookup
{
    /// <summary>Installed by the app at boot; null finds nothing.</summary>
    public static Func<string, ShaderAsset?>? Finder { get; set; }

    public static ShaderAsset? Find(string name) => Finder?.Invoke(name);

    static readonly Dictionary<string, ShaderAsset> builtIn = new(StringComparer.Ordinal);

    /// <summary>Makes a shader known to the engine by its name (the engine's own shaders).</summary>
    public static void Register(ShaderAsset shader)
    {
        lock (builtIn) builtIn[shader.Name] = shader;
    }

    /// <summary>A shader the engine knows by name, whatever <see cref="Finder"/> is installed.</summary>
    public static ShaderAsset? FindBuiltIn(string name)
    {
        lock (builtIn) return name != null && builtIn.TryGetValue(name, out var s) && s.IsAlive ? s : null;
    }
}
