namespace Engine;

/// <summary>What the engine asks of the platform when it opens.</summary>
public sealed class BackendOptions
{
    public string Title { get; set; } = "Engine";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Frames per second to pace to; 0 runs as fast as possible.</summary>
    public int TargetFps { get; set; } = 60;
    public bool Resizable { get; set; } = true;
}
