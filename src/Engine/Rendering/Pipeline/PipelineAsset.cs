namespace Engine.Rendering;

/// <summary>
/// A render pipeline configuration: its renderers (cameras choose one by index), HDR support, the camera depth
/// copy, the main light's shadow map, and the batching flags, which the engine keeps but does not act on (it draws
/// each object on its own).
/// </summary>
public sealed class PipelineAsset : Asset
{
    public PipelineAsset(string name = "Pipeline") : base(name)
    {
    }

    public List<PipelineRenderer> Renderers { get; } = new();
    public int DefaultRendererIndex { get; set; }

    public bool SupportsHdr { get; set; } = true;
    public bool RequireDepthTexture { get; set; }
    public bool MainLightShadows { get; set; } = true;
    public int ShadowMapSize { get; set; } = 1024;

    /// <summary>How far from the camera the shadow map reaches, in world units.</summary>
    public float ShadowDistance { get; set; } = 25;

    public bool UseConstantBufferBatching { get; set; } = true;
    public bool UseDynamicBatching { get; set; }

    /// <summary>The renderer of an index, or the default renderer for -1 and indices it lacks.</summary>
    public PipelineRenderer Renderer(int index)
    {
        if (Renderers.Count == 0) Renderers.Add(new PipelineRenderer());
        if ((uint)index < (uint)Renderers.Count && Renderers[index] != null) return Renderers[index];
        int d = (uint)DefaultRendererIndex < (uint)Renderers.Count ? DefaultRendererIndex : 0;
        return Renderers[d] ?? (Renderers[d] = new PipelineRenderer());
    }

    /// <summary>Disposes the features of every renderer.</summary>
    public void DisposeRenderers()
    {
        foreach (var r in Renderers) r?.Dispose();
    }

    public override void Release()
    {
        DisposeRenderers();
        base.Release();
    }
}
