using Engine;

namespace RenderLab;

/// <summary>
/// The render features' shaders for lab runs: read from the sample app package's sources by the pack tool's rule
/// (the names the packed resources give them), and installed as <see cref="PipelineRes.shaderGetter"/>, with the
/// engine's shader search for every other name.
/// </summary>
public static class LabShaders
{
    static Dictionary<string, ShaderAsset>? shaders;

    /// <summary>The shaders by name; empty outside a source checkout.</summary>
    public static IReadOnlyDictionary<string, ShaderAsset> All
    {
        get
        {
            if (shaders == null || shaders.Values.Any(s => !s.IsAlive))
            {
                var map = new Dictionary<string, ShaderAsset>(StringComparer.Ordinal);
                if (LabPaths.SampleAppSources is { } sources)
                    foreach (var (name, source) in Pack.ShaderSources.Read(sources))
                        map[name] = new ShaderAsset(name) { Source = source };
                shaders = map;
            }
            return shaders;
        }
    }

    public static void Install()
    {
        var all = All;
        PipelineRes.shaderGetter = name => name != null && all.TryGetValue(name, out var s) ? s : AppResources.FindShader(name ?? "");
    }
}
