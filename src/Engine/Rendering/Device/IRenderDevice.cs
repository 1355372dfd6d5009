namespace Engine.Rendering;

/// <summary>
/// What draws the pipeline's commands: render targets, compiled shader variants, clears and draws into a target or
/// the screen image. The screen image is what the cameras leave for the frame; the backend shows it under the 2D
/// canvas and GUI. Main thread only.
/// </summary>
public interface IRenderDevice
{
    string Name { get; }
    DeviceKind Kind { get; }

    /// <summary>Whether <see cref="ReadPixels"/> gives real pixels.</summary>
    bool DrawsPixels { get; }

    /// <summary>The size of the screen image in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    bool SupportsFormat(TargetFormat format);
    bool SupportsBlending(TargetFormat format);
    bool SupportsComputeShaders { get; }

    /// <summary>Makes the device's objects of a target (the pipeline has counted the allocation).</summary>
    void CreateTarget(RenderTarget target);
    void DestroyTarget(RenderTarget target);

    /// <summary>Builds a variant's program; false with the reason when it cannot.</summary>
    bool CompileVariant(ShaderVariant variant, out string? error);
    void DestroyVariant(ShaderVariant variant);

    /// <summary>Starts the frame's rendering; the screen image starts cleared to <paramref name="screenClear"/> once a camera draws on it.</summary>
    void BeginFrame(ColorF screenClear);

    /// <summary>Draws into a colour target (null: the screen image) with a depth buffer (null: the colour target's own), within a viewport in pixels from the bottom-left corner.</summary>
    void SetTarget(RenderTarget? color, RenderTarget? depth, RectF viewport);

    void Clear(ClearFlags flags, ColorF color);

    void Draw(in DrawCall call);

    /// <summary>Reads a target (null: the screen image) as RGBA8, top row first; false when the device has no pixels.</summary>
    bool ReadPixels(RenderTarget? target, byte[] rgba);

    /// <summary>Ends the frame's rendering; the screen image stays until the next frame.</summary>
    void EndFrame();

    /// <summary>Whether a camera drew on the screen image in the last frame.</summary>
    bool ScreenDrawn { get; }

    /// <summary>Frees everything the device made.</summary>
    void Shutdown();
}
