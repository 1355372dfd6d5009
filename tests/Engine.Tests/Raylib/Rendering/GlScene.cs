/*
 * Opens an engine on the windowed backend for a test and hands the drawn pixels back as byte
 * arrays. The constructor brings up the display, the platform and the app in that order; Step then
 * moves the manual clock and draws, and Screen or Read copies the result into a Pixels. Error and
 * exception messages gather in Errors, for tests to check once they have stepped. Dispose closes
 * the app and turns the log's echo to stderr back on.
 */
using System.Numerics;
using Engine.RaylibBackend;
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.Raylib.Rendering;

/// <summary>An engine on the windowed backend with a manual clock, for pipeline tests that need real pixels.</summary>
public sealed class GlScene : IDisposable
{
    readonly ManualTimeSource clock = new();

    public GlScene(int width = 160, int height = 120)
    {
        VirtualScreen.Ensure();
        EngineLog.EchoToStderr = false;
        Platform = new RaylibPlatform();
        App = new EngineApp(new EngineOptions { Title = "pipeline test", Width = width, Height = height, TargetFps = 0, TimeSource = clock }, Platform);
        App.Open();
        // Subscribed after Open, so Errors holds only what is logged from here on.
        EngineLog.MessageReceived += (t, _, k) => { if (k is LogType.Error or LogType.Exception) Errors.Add(t); };
    }

    public EngineApp App { get; }
    public RaylibPlatform Platform { get; }
    public List<string> Errors { get; } = new();
    public IRenderDevice Device => RenderPipeline.DeviceOrNull!;

    /// <summary>
    /// Each frame advances the clock by 1/30 s whatever the real time taken, so Step(3) is 0.1 s of
    /// engine time. The result describes the last frame only.
    /// </summary>
    public FrameStats Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            clock.Advance(1.0 / 30);
            App.Step();
        }
        return RenderDiagnostics.LastFrame!;
    }

    /// <summary>The screen image of the last frame (what the cameras drew), top row first.</summary>
    public Pixels Screen()
    {
        // Four bytes per pixel; the null target below stands for the screen.
        var px = new byte[Device.ScreenWidth * Device.ScreenHeight * 4];
        Assert.True(Device.ReadPixels(null, px));
        return new Pixels(Device.ScreenWidth, Device.ScreenHeight, px);
    }

    public Pixels Read(RenderTarget t)
    {
        var px = new byte[t.Width * t.Height * 4];
        Assert.True(Device.ReadPixels(t, px));
        return new Pixels(t.Width, t.Height, px);
    }

    public static RenderCamera Camera(Vector3 at, ColorF background, string name = "camera")
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var c = o.AddComponent<RenderCamera>();
        c.Background = background;
        return c;
    }

    public void Dispose()
    {
        App.Dispose();
        EngineLog.EchoToStderr = true;
    }
}

/// <summary>RGBA8 pixels, top row first.</summary>
public sealed class Pixels(int width, int height, byte[] rgba)
{
    public int Width => width;
    public int Height => height;
    public byte[] Bytes => rgba;

    public (byte r, byte g, byte b) this[int x, int y]
    {
        get
        {
            // Rows are packed without padding: at width 160, pixel (3, 2) starts at (2 * 160 + 3)
            // * 4 = 1292.
            int i = (y * width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>The pixel at a fraction of the width and height (0, 0 top-left).</summary>
    public (byte r, byte g, byte b) At(float fx, float fy) => this[Math.Clamp((int)(fx * width), 0, width - 1), Math.Clamp((int)(fy * height), 0, height - 1)];

    public static bool Near((byte r, byte g, byte b) a, (int r, int g, int b) e, int tol = 12) =>
        Math.Abs(a.r - e.r) <= tol && Math.Abs(a.g - e.g) <= tol && Math.Abs(a.b - e.b) <= tol;

    public float Luma(float fx, float fy)
    {
        var p = At(fx, fy);
        // The weights add up to 1, so the result stays within 0 to 255.
        return 0.299f * p.r + 0.587f * p.g + 0.114f * p.b;
    }
}
