using Engine.Rendering;

/// <summary>
/// Finds a feature of a renderer by name. The map of a renderer is made on its first lookup and kept: features are
/// set up with the renderer, so a feature added to a renderer after its first lookup is not found.
/// </summary>
public static class RendererExtension
{
    static readonly Dictionary<PipelineRenderer, Dictionary<string, RenderFeature>> s_renderFeatures = new(ReferenceEqualityComparer.Instance);

    /// <summary>The feature of that name (the last one of the name), or none.</summary>
    public static RenderFeature? GetRendererFeature(this PipelineRenderer? renderer, string name)
    {
        if (renderer == null || name == null) return null;
        if (!s_renderFeatures.TryGetValue(renderer, out var map))
        {
            map = new Dictionary<string, RenderFeature>(StringComparer.Ordinal);
            foreach (var f in renderer.Features)
                if (f != null) map[f.Name] = f;
            s_renderFeatures[renderer] = map;
        }
        return map.TryGetValue(name, out var found) ? found : null;
    }

    internal static void ResetStatics() => s_renderFeatures.Clear();
}
