namespace Engine.Rendering;

/// <summary>What one camera's render did in a frame: the steps and passes it ran, in order, and its draws.</summary>
public sealed class CameraStats
{
    public string Name { get; init; } = "";
    public CameraKind Kind { get; init; }
    public CameraRole Role { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public TargetFormat Format { get; init; }
    public bool Hdr { get; init; }
    public List<string> Passes { get; } = new();
    public int Draws { get; internal set; }
}
