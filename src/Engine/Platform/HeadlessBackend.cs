using System.Diagnostics;
using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// A backend without a window or GL. Input is whatever the owner queues; the last frame's draw lists are kept so
/// tests can read what would have been drawn. Pacing keeps real time near the target rate when asked to.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    readonly InputSnapshot input = new();
    readonly Queue<Action<InputSnapshot>> scripted = new();
    int targetFps;
    long frameStart;

    public HeadlessBackend(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
        Recording = new RecordingDevice(width, height);
    }

    /// <summary>The device that counts the pipeline's work and draws nothing.</summary>
    public RecordingDevice Recording { get; }

    public IRenderDevice RenderDevice => Recording;

    public string Name => "headless";
    public bool HasWindow => false;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Dpi => 96;
    public bool CloseRequested { get; set; }
    public bool Paused { get; set; }
    public ITextMetrics TextMetrics => ApproximateTextMetrics.Instance;
    public IReadOnlyList<string> Fonts => fonts;
    readonly List<string> fonts = new();

    /// <summary>The draw lists of the last presented frame.</summary>
    public FrameData? LastFrame { get; private set; }
    public int PresentedFrames { get; private set; }

    public void Open(BackendOptions options)
    {
        targetFps = options.TargetFps;
        frameStart = Stopwatch.GetTimestamp();
    }

    public bool FullScreen { get; private set; }

    public bool SetResolution(int width, int height, bool fullScreen)
    {
        if (width < 1 || height < 1) return false;
        Resize(width, height);
        FullScreen = fullScreen;
        return true;
    }

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        Recording.Resize(width, height);
    }

    /// <summary>The held input state: what the next frames see until it changes.</summary>
    public InputSnapshot Input => input;

    /// <summary>Queues a change of input applied at the start of one later frame (one per frame, in order).</summary>
    public void QueueInput(Action<InputSnapshot> change) => scripted.Enqueue(change);

    public void SetMouse(Vector2 windowPos, bool leftHeld)
    {
        input.MousePosition = windowPos;
        input.MouseButtons[0] = leftHeld;
    }

    public void PollInput(InputSnapshot into)
    {
        if (scripted.Count > 0) scripted.Dequeue()(input);
        into.CopyFrom(input);
        input.Scroll = Vector2.Zero;
        input.TypedChars.Clear();
    }

    public void RegisterFont(string name, byte[] data) => fonts.Add(name);

    public void Present(FrameData frame)
    {
        if (frame.ScreenshotPath != null)
        {
            frame.ScreenshotWritten = false;
            frame.ScreenshotError = "the headless backend has no pixels to save";
        }
        LastFrame = frame;
        PresentedFrames++;
        if (targetFps > 0)
        {
            var budget = TimeSpan.FromSeconds(1.0 / targetFps);
            var spent = Stopwatch.GetElapsedTime(frameStart);
            if (spent < budget) Thread.Sleep(budget - spent);
            frameStart = Stopwatch.GetTimestamp();
        }
    }

    public void Dispose() { }
}
