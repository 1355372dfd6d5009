using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The windowed backend: one resizable window with an OpenGL context, input read once per frame, the frame's draw
/// lists replayed in order (scene, then GUI) with nested clips, text through the registered TrueType faces, and
/// screenshots read back from the finished frame before it is shown.
/// </summary>
public sealed unsafe class RaylibPlatform : IPlatformBackend
{
    // The window layer keeps one window per process in global state.
    static RaylibPlatform? openWindow;

    static readonly KeyboardKey[] Keys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).ToArray();

    readonly TextRenderer text = new();
    readonly Stack<RectF> clips = new();
    bool open, closeRequested;

    public string Name => "raylib";
    public bool HasWindow => open;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Dpi { get; private set; } = 96;

    /// <summary>The window's close button was pressed. The Escape key does not close the window: the app decides.</summary>
    public bool CloseRequested => open && closeRequested;

    /// <summary>The window is minimised.</summary>
    public bool Paused => open && Raylib.IsWindowMinimized();

    public ITextMetrics TextMetrics => text;

    readonly GlRenderDevice device = new();

    /// <summary>The GL device of the window's context: draws the render pipeline's cameras.</summary>
    public IRenderDevice RenderDevice => device;

    internal TextRenderer Text => text;

    /// <summary>Framebuffer pixels per window unit.</summary>
    public float PixelScale => text.Scale;

    public void Open(BackendOptions options)
    {
        if (open) return;
        if (openWindow != null) throw new InvalidOperationException("a window is already open in this process");
        NativeLog.Install();
        var why = DisplayProbe.WhyNot(out var probe);
        if (why != null) throw new PlatformUnavailableException(why);
        using (probe)
        {
            var flags = ConfigFlags.Msaa4xHint | ConfigFlags.HighDpiWindow;
            if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
            Raylib.SetConfigFlags(flags);
            NativeLog.ClearLastProblem();
            Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
            if (!Raylib.IsWindowReady())
            {
                EngineLog.Error("the window could not be created; the window layer said:\n" + NativeLog.Recent());
                throw new PlatformUnavailableException(NativeLog.LastProblem ?? "the window could not be created");
            }
        }

        open = true;
        openWindow = this;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, options.TargetFps));
        text.SetGpuReady(true);
        ReadWindowState();
    }

    void ReadWindowState()
    {
        Width = Raylib.GetScreenWidth();
        Height = Raylib.GetScreenHeight();
        var dpiScale = Raylib.GetWindowScaleDPI();
        Dpi = 96 * (dpiScale.X > 0 ? dpiScale.X : 1);
        text.SetScale(Width > 0 ? (float)Raylib.GetRenderWidth() / Width : 1);
        closeRequested = Raylib.WindowShouldClose();
    }

    public void PollInput(InputSnapshot into)
    {
        if (!open) return;
        ReadWindowState();
        into.MousePresent = true;
        into.MousePosition = Raylib.GetMousePosition();
        into.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        into.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        into.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        into.Scroll = Raylib.GetMouseWheelMoveV();
        // The desktop window layer has no touch input of its own: what it calls touch point 0 is the mouse again.
        into.TouchSupported = false;
        into.Touches.Clear();
        into.TypedChars.Clear();
        Span<char> pair = stackalloc char[2];
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (!System.Text.Rune.IsValid(c)) continue;
            var r = new System.Text.Rune(c);
            if (r.IsBmp) into.TypedChars.Add((char)r.Value);
            else
            {
                r.EncodeToUtf16(pair);
                into.TypedChars.Add(pair[0]);
                into.TypedChars.Add(pair[1]);
            }
        }
        into.KeysDown.Clear();
        foreach (var k in Keys)
            if (Raylib.IsKeyDown(k)) into.KeysDown.Add((int)k);
    }

    public bool FullScreen => open && Raylib.IsWindowFullscreen();

    public bool SetResolution(int width, int height, bool fullScreen)
    {
        if (!open || width < 1 || height < 1) return false;
        if (fullScreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        Raylib.SetWindowSize(width, height);
        return true;
    }

    public void RegisterFont(string name, byte[] data)
    {
        if (!text.AddFace(name, data, out var error)) EngineLog.Error($"font {name} is not used: {error}");
    }

    public void Present(FrameData frame)
    {
        if (!open)
        {
            if (frame.ScreenshotPath != null) frame.ScreenshotError = "no window is open";
            return;
        }
        text.Prepare(frame.Scene);
        text.Prepare(frame.Gui);
        text.Upload();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToColor(frame.ClearColor));
        // What the cameras drew lies under the 2D lists.
        device.PresentScreen();
        Replay(frame.Scene);
        Replay(frame.Gui);
        if (frame.ScreenshotPath != null) SaveScreenshot(frame);
        Raylib.EndDrawing();
    }

    void Replay(DrawList list)
    {
        clips.Clear();
        foreach (ref readonly var c in list.CommandSpan)
        {
            switch (c.Kind)
            {
                case DrawKind.FillRect:
                    Raylib.DrawRectangleRec(ToRect(c.Rect), ToColor(c.Color));
                    break;
                case DrawKind.RectOutline:
                    Raylib.DrawRectangleLinesEx(ToRect(c.Rect), MathF.Max(1, c.Size), ToColor(c.Color));
                    break;
                case DrawKind.Circle:
                    Raylib.DrawCircleV(c.A, c.Size, ToColor(c.Color));
                    break;
                case DrawKind.Line:
                    Raylib.DrawLineEx(c.A, c.B, MathF.Max(1, c.Size), ToColor(c.Color));
                    break;
                case DrawKind.Text:
                    if (c.Text != null) text.Draw(c.Text, c.A, c.Size, ToColor(c.Color));
                    break;
                case DrawKind.PushClip:
                    clips.Push(c.Rect);
                    Scissor(c.Rect);
                    break;
                case DrawKind.PopClip:
                    if (clips.Count == 0) break;
                    clips.Pop();
                    if (clips.Count > 0) Scissor(clips.Peek());
                    else Raylib.EndScissorMode();
                    break;
            }
        }
        if (clips.Count > 0)
        {
            clips.Clear();
            Raylib.EndScissorMode();
        }
    }

    static void Scissor(RectF r)
    {
        // Edges rounded, not the size, so two clips that touch never overlap or leave a gap.
        int x0 = (int)MathF.Round(r.X), y0 = (int)MathF.Round(r.Y);
        int x1 = (int)MathF.Round(r.XMax), y1 = (int)MathF.Round(r.YMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    void SaveScreenshot(FrameData frame)
    {
        frame.ScreenshotWritten = false;
        frame.ScreenshotError = null;
        try
        {
            // A temporary file of its own in the target's folder, so two runs saving to one path never share one.
            AtomicFile.WriteAllBytes(frame.ScreenshotPath!, ReadFramePng());
            frame.ScreenshotWritten = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            frame.ScreenshotError = e.Message;
        }
    }

    /// <summary>The frame drawn so far as PNG bytes, top row first, at the framebuffer's full resolution.</summary>
    byte[] ReadFramePng()
    {
        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        byte* pixels = Rlgl.ReadScreenPixels(w, h);
        if (pixels == null) throw new InvalidOperationException("the frame could not be read back");
        try
        {
            var image = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* png;
            fixed (byte* ext = ".png"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (png == null || size <= 0) throw new InvalidOperationException("the frame could not be encoded as PNG");
            try
            {
                return new ReadOnlySpan<byte>(png, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }

    static Rectangle ToRect(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    static Color ToColor(ColorF c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        if (open)
        {
            text.SetGpuReady(false);
            Raylib.CloseWindow();
            open = false;
            if (openWindow == this) openWindow = null;
        }
        text.Dispose();
    }
}
