namespace Engine.Rendering;

/// <summary>
/// A step of a camera's render, enqueued each frame by a feature or a camera pass source. For each camera the
/// pipeline calls, in this order: <see cref="OnCameraSetup"/> of every enqueued pass; then, pass by pass in event
/// order, <see cref="Configure"/>, the binding and clearing of the configured target, and <see cref="Execute"/>;
/// then <see cref="OnCameraCleanup"/> of every pass. The command lists handed to the set-up, configure and clean-up
/// steps run right after each step.
/// </summary>
public abstract class RenderPass
{
    TargetId colorTarget = TargetId.CameraColor, depthTarget = TargetId.None;
    ClearFlags clearFlags;
    ColorF clearColor;

    public PassEvent Event { get; set; } = PassEvent.AfterOpaques;

    /// <summary>
    /// The name the frame diagnostics list; unless set, the type's name, with the enclosing type's before it for a
    /// nested pass ("RgbSplitFeature.InnerPass"), so that features' inner passes tell apart.
    /// </summary>
    public string Name { get; set; }

    protected RenderPass()
    {
        var t = GetType();
        Name = t.DeclaringType is { } outer ? outer.Name + "." + t.Name : t.Name;
    }

    public virtual void OnCameraSetup(CommandList cmd, CameraFrame frame) { }

    /// <summary>Chooses the target of <see cref="Execute"/> (the camera's colour unless set here) and its clear.</summary>
    public virtual void Configure(CommandList cmd, TargetDescription cameraTarget) { }

    public virtual void Execute(RenderContext context, CameraFrame frame) { }

    public virtual void OnCameraCleanup(CommandList cmd) { }

    /// <summary>Makes <paramref name="color"/> (with its own depth buffer) the target <see cref="Execute"/> starts on.</summary>
    protected void ConfigureTarget(TargetId color) => ConfigureTarget(color, TargetId.None);

    protected void ConfigureTarget(TargetId color, TargetId depth)
    {
        colorTarget = color;
        depthTarget = depth;
    }

    /// <summary>Clears the configured target before <see cref="Execute"/>.</summary>
    protected void ConfigureClear(ClearFlags flags, ColorF color)
    {
        clearFlags = flags;
        clearColor = color;
    }

    internal void ResetTarget()
    {
        colorTarget = TargetId.CameraColor;
        depthTarget = TargetId.None;
        clearFlags = ClearFlags.None;
    }

    internal TargetId ConfiguredColor => colorTarget;
    internal TargetId ConfiguredDepth => depthTarget;
    internal ClearFlags ConfiguredClearFlags => clearFlags;
    internal ColorF ConfiguredClearColor => clearColor;

    /// <summary>0 for passes of features; higher for the pipeline's own steps, which run after same-event passes.</summary>
    internal virtual int Tier => 0;
}
