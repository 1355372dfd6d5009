namespace Engine.Rendering;

/// <summary>
/// Draws cameras: its own steps (shadow map, opaque objects, sky, transparent objects) and the passes its features
/// enqueue. The layer masks narrow what its opaque and transparent steps draw, beyond each camera's culling mask.
/// </summary>
public sealed class PipelineRenderer
{
    readonly List<RenderPass> queue = new();

    public PipelineRenderer(string name = "Renderer") => Name = name ?? "";

    public string Name { get; set; }

    public List<RenderFeature> Features { get; } = new();

    public int OpaqueLayerMask { get; set; } = -1;
    public int TransparentLayerMask { get; set; } = -1;

    /// <summary>The colour target of the camera being drawn.</summary>
    public TargetId CameraColorTarget => TargetId.CameraColor;

    public TargetId CameraDepthTarget => TargetId.CameraDepth;

    /// <summary>The feature of that name; the last one when several share it.</summary>
    public RenderFeature? FindFeature(string name)
    {
        RenderFeature? found = null;
        foreach (var f in Features)
            if (f != null && f.Name == name) found = f;
        return found;
    }

    /// <summary>Adds a pass to the camera being set up; a pass enqueued twice runs once.</summary>
    public void EnqueuePass(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (!queue.Contains(pass)) queue.Add(pass);
    }

    internal List<RenderPass> Queue => queue;

    /// <summary>Disposes every created feature; they are created again when the renderer is used next.</summary>
    public void Dispose()
    {
        foreach (var f in Features)
        {
            if (f == null || !f.created) continue;
            f.created = false;
            Component.Guard(f.Dispose);
        }
    }

    internal void EnsureCreated()
    {
        foreach (var f in Features)
        {
            if (f == null || f.created) continue;
            f.created = true;
            Component.Guard(f.Create);
        }
    }
}
