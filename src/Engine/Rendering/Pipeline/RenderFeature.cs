namespace Engine.Rendering;

/// <summary>
/// A named part of a renderer that adds passes to the cameras it draws. <see cref="Create"/> runs before the first
/// use (and again after the renderer disposed it); <see cref="AddPasses"/> runs for every camera every frame while
/// <see cref="IsActive"/>; <see cref="Dispose"/> runs when the renderer disposes its features.
/// </summary>
public abstract class RenderFeature
{
    protected RenderFeature() => Name = GetType().Name;

    /// <summary>The name the renderer finds it by.</summary>
    public string Name { get; set; }

    public bool IsActive { get; set; } = true;

    internal bool created;

    public abstract void Create();

    public abstract void AddPasses(PipelineRenderer renderer, CameraFrame frame);

    public virtual void Dispose() { }
}
