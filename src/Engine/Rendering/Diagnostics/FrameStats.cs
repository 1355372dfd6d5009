namespace Engine.Rendering;

/// <summary>
/// What the pipeline did in one frame: each camera's render, every draw (the cameras' and their copies to the output), the render-target allocations of the frame
/// and the targets alive after it, pool reuses, shader variants compiled, and the global keywords when it rendered.
/// </summary>
public sealed class FrameStats
{
    public int Frame { get; init; }
    public List<CameraStats> Cameras { get; } = new();
    public int Draws { get; internal set; }
    public int TargetAllocations { get; internal set; }
    public int TargetsLive { get; internal set; }
    public int TargetReuses { get; internal set; }
    public int ShaderCompiles { get; internal set; }
    public string[] GlobalKeywords { get; internal set; } = Array.Empty<string>();

    /// <summary>Every pass name of every camera, in order (a pass that ran for two cameras appears twice).</summary>
    public IEnumerable<string> AllPasses => Cameras.SelectMany(c => c.Passes);
}
