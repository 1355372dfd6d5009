namespace Engine;

/// <summary>Start-up settings of the engine.</summary>
public sealed class EngineOptions
{
    public string Title { get; set; } = "Engine";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public int TargetFps { get; set; } = 60;
    /// <summary>The app package folder (read-only packaged files).</summary>
    public string? AppFolder { get; set; }
    /// <summary>The persistent data folder; null keeps settings in memory and writes nothing.</summary>
    public string? DataFolder { get; set; }
    /// <summary>False for editor-like tooling: components that need a running game do not start.</summary>
    public bool IsPlaying { get; set; } = true;
    public ITimeSource? TimeSource { get; set; }
    /// <summary>Engine log file; null for none.</summary>
    public string? LogFile { get; set; }
    /// <summary>The host platform's classes; null for none (off-device: every host call fails).</summary>
    public IHostPlatform? HostPlatform { get; set; }
}
