using Engine.Rendering;

namespace Engine;

/// <summary>
/// The platform under the engine: a window (or none), input, drawing and frame pacing. The engine calls it once
/// per frame from the main thread: <see cref="PollInput"/> at the start, <see cref="Present"/> at the end.
/// </summary>
public interface IPlatformBackend : IDisposable
{
    string Name { get; }
    bool HasWindow { get; }

    void Open(BackendOptions options);

    int Width { get; }
    int Height { get; }
    float Dpi { get; }

    /// <summary>The window's close button or the platform asked the app to quit.</summary>
    bool CloseRequested { get; }

    /// <summary>Whether the app is in the background (paused) this frame.</summary>
    bool Paused { get; }

    void PollInput(InputSnapshot into);

    ITextMetrics TextMetrics { get; }

    /// <summary>Makes a TrueType font available to text drawing; the first registered is the default font.</summary>
    void RegisterFont(string name, byte[] data);

    /// <summary>Whether the window fills the screen.</summary>
    bool FullScreen { get; }

    /// <summary>
    /// Resizes the window (or, headless, the frame) and enters or leaves full screen; false when the platform cannot
    /// change it. The new size shows from the next frame.
    /// </summary>
    bool SetResolution(int width, int height, bool fullScreen);

    /// <summary>What draws the cameras of the render pipeline; usable once the backend is open.</summary>
    IRenderDevice RenderDevice { get; }

    /// <summary>Draws the frame, shows it, and waits for the next frame time when pacing.</summary>
    void Present(FrameData frame);
}

/// <summary>Thrown by <see cref="IPlatformBackend.Open"/> when the platform cannot show a window.</summary>
public sealed class PlatformUnavailableException : Exception
{
    public PlatformUnavailableException(string message) : base(message) { }
}
