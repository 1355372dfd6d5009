namespace Engine.Rendering;

/// <summary>
/// The headless device: it draws nothing, but takes every call the GL device takes, so the pipeline's frame order,
/// target pool, variant cache and diagnostics behave the same. Keeps counts of what it was asked.
/// </summary>
public sealed class RecordingDevice : IRenderDevice
{
    public RecordingDevice(int width = 1280, int height = 720)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public string Name => "recording";
    public DeviceKind Kind => DeviceKind.Recording;
    public bool DrawsPixels => false;
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public bool SupportsComputeShaders => false;
    public bool ScreenDrawn { get; private set; }

    public int TargetsMade { get; private set; }
    public int TargetsDestroyed { get; private set; }
    public int Compiles { get; private set; }
    public int Draws { get; private set; }
    public int Clears { get; private set; }

    /// <summary>The target the last draw went to (null for the screen image).</summary>
    public RenderTarget? LastTarget { get; private set; }

    /// <summary>The last draw asked for, with what its uniforms resolve to.</summary>
    public DrawCall? LastDraw { get; private set; }

    public void Resize(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public bool SupportsFormat(TargetFormat format) => true;
    public bool SupportsBlending(TargetFormat format) => true;

    public void CreateTarget(RenderTarget target)
    {
        target.DeviceHandle = this;
        TargetsMade++;
    }

    public void DestroyTarget(RenderTarget target) => TargetsDestroyed++;

    public bool CompileVariant(ShaderVariant variant, out string? error)
    {
        Compiles++;
        variant.DeviceProgram = this;
        error = null;
        return true;
    }

    public void DestroyVariant(ShaderVariant variant) => variant.DeviceProgram = null;

    public void BeginFrame(ColorF screenClear) => ScreenDrawn = false;

    public void SetTarget(RenderTarget? color, RenderTarget? depth, RectF viewport)
    {
        LastTarget = color;
        if (color == null) ScreenDrawn = true;
    }

    public void Clear(ClearFlags flags, ColorF color) => Clears++;

    public void Draw(in DrawCall call)
    {
        Draws++;
        LastDraw = call;
    }

    public bool ReadPixels(RenderTarget? target, byte[] rgba) => false;

    public void EndFrame() { }

    public void Shutdown() { }
}
