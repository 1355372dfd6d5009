using Engine;

/// <summary>The shader lookup of every render feature and camera effect.</summary>
public static class PipelineRes
{
    /// <summary>Installed by the boot component: finds a shader by name.</summary>
    public static Func<string, ShaderAsset?>? shaderGetter;

    public static ShaderAsset? GetShader(string name) => shaderGetter?.Invoke(name);
}
