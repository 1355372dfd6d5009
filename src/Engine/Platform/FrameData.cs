namespace Engine;

/// <summary>Everything drawn in one frame, handed to the backend once.</summary>
public sealed class FrameData
{
    public ColorF ClearColor;
    public DrawList Scene = new();
    /// <summary>The retained-mode UI, drawn over the scene's 2D list and under the GUI.</summary>
    public DrawList Ui = new();
    public DrawList Gui = new();
    /// <summary>When set, the backend saves this frame to a PNG file at this path before showing it.</summary>
    public string? ScreenshotPath;
    /// <summary>Set by the backend: whether the screenshot was written.</summary>
    public bool ScreenshotWritten;
    public string? ScreenshotError;
}
