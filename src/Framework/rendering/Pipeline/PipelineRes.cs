using Engine;

/// <summary>The shader lookup of every render feature and camera effect.</summary>
public static class PipelineRes
{
    /// <summary>Installed by the boot component (the packed resources' shaders first): finds a shader by name.</summary>
    public static Func<string, ShaderAsset?>? shaderGetter;

    /// <summary>The installed getter's answer, found or not; without a getter, the engine's shader search.</summary>
    public static ShaderAsset? GetShader(string name) =>
        shaderGetter != null ? shaderGetter(name) : AppResources.FindShader(name ?? "");

    internal static void ResetStatics() => shaderGetter = null;
}
