/*
 * Tests the windowed platform directly, without an engine app, on a virtual X display. Open starts
 * a platform and keeps it for Dispose; Shoot presents one FrameData and loads the PNG written for
 * it, so drawing is judged from pixels. Input tests send fake X events and use Poll to run frames
 * until the snapshot shows them. The remaining tests watch the glyph atlas counters over repeated
 * frames, or point DISPLAY at an unusable server and expect Open to refuse it with a clear reason.
 */
using Engine.Imaging;
using System.Numerics;
using Engine.RaylibBackend;
using TestSupport;

namespace Engine.Tests;

/// <summary>The windowed backend under a real (virtual) X display: what it draws is read back from its screenshots.</summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Ink and the table of expected pixels repeat these three numbers as literals, so they have to
    /// change together.
    /// </summary>
    static readonly ColorF Background = ColorF.FromBytes(20, 30, 60);
    readonly string dir = Path.Combine(Path.GetTempPath(), "wintest-" + Guid.NewGuid().ToString("N")[..10]);
    RaylibPlatform? platform;

    RaylibPlatform Open(int w = 640, int h = 360, bool font = true)
    {
        VirtualScreen.Ensure();
        platform = new RaylibPlatform();
        platform.Open(new BackendOptions { Title = "window test 窗口", Width = w, Height = h, TargetFps = 0 });
        if (font) platform.RegisterFont("wqy-microhei", SampleFont.Bytes);
        return platform;
    }

    /// <summary>Presents one frame and returns its screenshot.</summary>
    PngImage Shoot(FrameData frame, string name = "shot.png")
    {
        frame.ClearColor = Background;
        // Nothing here creates these folders, so a written screenshot also shows that missing
        // parent folders are made on the way.
        frame.ScreenshotPath = Path.Combine(dir, "nested", "folder", name);
        frame.Scene.Seal();
        frame.Gui.Seal();
        platform!.Present(frame);
        Assert.True(frame.ScreenshotWritten, frame.ScreenshotError);
        Assert.Null(frame.ScreenshotError);
        return PngImage.Load(frame.ScreenshotPath);
    }

    [WindowFact]
    public void Opens_a_window_of_the_asked_size()
    {
        var p = Open(800, 450);
        Assert.True(p.HasWindow);
        Assert.Equal((800, 450), (p.Width, p.Height));
        Assert.False(p.CloseRequested);
        Assert.False(p.Paused);
        Assert.True(p.Dpi >= 96);

        // The size follows the window when it changes.
        Raylib_cs.Raylib.SetWindowSize(500, 300);
        // The new size is not expected at once: Poll presents frames until the platform reports
        // it. The snapshot plays no part in this condition.
        Assert.True(Poll(p, new InputSnapshot(), _ => (p.Width, p.Height) == (500, 300)), $"size {p.Width}x{p.Height}");
    }

    [WindowFact]
    public void Shapes_and_nested_clips_land_on_the_expected_pixels()
    {
        var p = Open();
        var f = new FrameData();
        var s = f.Scene;
        s.FillRect(new RectF(20, 20, 100, 60), ColorF.FromBytes(220, 30, 30));
        s.RectOutline(new RectF(140, 20, 100, 60), ColorF.FromBytes(30, 200, 60), 4);
        s.Circle(new Vector2(320, 50), 30, ColorF.FromBytes(40, 80, 230));
        s.Line(new Vector2(20, 120), new Vector2(300, 120), ColorF.FromBytes(240, 220, 20), 3);
        // Covers x 400 to 500 and y 20 to 120. The fills below are larger than their clips on
        // purpose, so colour outside a clip means that clipping failed. The cyan fill, y 100 to
        // 150, must stop at 120.
        s.PushClip(new RectF(400, 20, 100, 100));
        s.FillRect(new RectF(380, 0, 200, 200), ColorF.FromBytes(200, 40, 200));
        // Lies wholly inside the outer clip, so white may appear only within x 420 to 440 and y 40
        // to 60.
        s.PushClip(new RectF(420, 40, 20, 20));
        s.FillRect(new RectF(380, 0, 200, 200), ColorF.White);
        s.PopClip();
        // After the inner clip is gone the outer one holds again.
        s.FillRect(new RectF(380, 100, 200, 50), ColorF.FromBytes(20, 220, 220));
        s.PopClip();
        // And after both, nothing clips.
        f.Gui.FillRect(new RectF(600, 300, 30, 30), ColorF.FromBytes(250, 140, 0));

        var img = Shoot(f);
        Assert.Equal((640 * p.PixelScale, 360 * p.PixelScale), (img.Width, img.Height));
        float k = p.PixelScale;
        // Points are in window units and scaled to image pixels below. Many sit just beside an
        // edge: the circle ends at 320 + 30 = 350 and is checked at 352, and the line, 3 thick
        // around y = 120, is checked at 126.
        var expected = new (int x, int y, (byte, byte, byte) rgb, string what)[]
        {
            (5, 5, (20, 30, 60), "background top-left"),
            (70, 50, (220, 30, 30), "filled rect (top-left, so the image is not upside down)"),
            (141, 50, (30, 200, 60), "outline edge"),
            (190, 50, (20, 30, 60), "inside the outline"),
            (320, 50, (40, 80, 230), "circle centre"),
            (352, 50, (20, 30, 60), "outside the circle"),
            (150, 120, (240, 220, 20), "line"),
            (150, 126, (20, 30, 60), "below the line"),
            (410, 30, (200, 40, 200), "inside the outer clip"),
            (390, 30, (20, 30, 60), "left of the outer clip"),
            (430, 50, (255, 255, 255), "inside the inner clip"),
            (450, 50, (200, 40, 200), "outside the inner clip"),
            (450, 110, (20, 220, 220), "drawn after the inner clip popped: outer clip applies"),
            (450, 125, (20, 30, 60), "below the outer clip"),
            (510, 110, (20, 30, 60), "right of the outer clip"),
            (615, 315, (250, 140, 0), "unclipped after both clips popped"),
        };
        foreach (var (x, y, rgb, what) in expected)
        {
            var px = img[(int)(x * k), (int)(y * k)];
            Assert.True(Near(px, rgb), $"{what} at ({x},{y}): got {px}, expected {rgb}");
        }
    }

    public static TheoryData<string, float> TextCases => new()
    {
        { "Hello, world", 14 },
        { "Hello, world", 18 },
        { "调试窗口日志", 18 },
        { "中文 and Latin 混排 123", 24 },
        { "WWW.iiii.MMM", 36 },
        { "日志已保存到>", 36 },
    };

    [WindowTheory]
    [MemberData(nameof(TextCases))]
    public void Text_is_drawn_where_it_is_measured(string text, float size) => AssertTextInk(Open(), text, size);

    [WindowFact]
    public void Latin_text_falls_back_to_the_built_in_font_without_a_registered_one()
    {
        // Opened without a face, so both measuring and drawing have to use the built-in font.
        var p = Open(font: false);
        AssertTextInk(p, "Fallback text 42", 20);
        // Without a face there is no Chinese to draw, but measuring it must still work.
        Assert.True(p.TextMetrics.MeasureWidth("中文", 20) > 0);
    }

    void AssertTextInk(RaylibPlatform p, string text, float size)
    {
        // Fractional on both axes, so rounding in the drawing code is covered by the bounds below.
        var pos = new Vector2(30.4f, 40.6f);
        float w = p.TextMetrics.MeasureWidth(text, size);
        float lh = p.TextMetrics.LineHeight(size);
        // A floor against missing advances: twelve characters at size 18 must measure more than
        // 64.8.
        Assert.True(w > size * 0.3f * text.Length, $"width {w} is too small for {text.Length} characters");
        Assert.True(lh >= size && lh <= size * 1.6f, $"line height {lh} for size {size}");
        var f = new FrameData();
        f.Gui.Text(pos, text, size, ColorF.White);
        var img = Shoot(f);
        var ink = Ink(img, p.PixelScale, new RectF(0, 0, 640, 200));
        // Grows with the size and the length: "Hello, world" at 18 needs more than 54 pixels of
        // ink.
        Assert.True(ink.count > size * text.Length / 4, $"only {ink.count} pixels of ink for '{text}'");
        // The ink starts at the text's position and ends near where the measured width ends (the last glyph's
        // side bearing is the only gap), and it stays within the line.
        Assert.InRange(ink.box.X, pos.X - 2, pos.X + size * 0.3f);
        // The right end is the real comparison of drawing with measuring. It may fall short by
        // about a third of the size, but pass the measured width by no more than 2 units.
        Assert.InRange(ink.box.XMax, pos.X + w - size * 0.35f, pos.X + w + 2);
        Assert.InRange(ink.box.Y, pos.Y - size * 0.2f, pos.Y + size);
        Assert.InRange(ink.box.YMax, pos.Y + size * 0.5f, pos.Y + lh + 2);
        // Every part of the measured width carries some ink: no glyph went missing.
        for (int q = 0; q < 4; q++)
        {
            // The measured width is cut into four equal strips: with w = 100, strip 2 runs from
            // 80.4 to 105.4. The bounding box alone would not notice a gap in the middle.
            var quarter = new RectF(pos.X + w * q / 4, pos.Y - 2, w / 4, lh + 4);
            Assert.True(Ink(img, p.PixelScale, quarter).count > 0, $"no ink in quarter {q} of '{text}' at size {size}");
        }
    }

    [WindowFact]
    public void Typing_and_the_mouse_reach_the_input_snapshot()
    {
        var p = Open();
        using var x = new FakeInput();
        // The fake pointer moves in screen coordinates while the snapshot reports window
        // coordinates, so the window's position is added to each target.
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        var input = new InputSnapshot();

        x.Move((int)origin.X + 123, (int)origin.Y + 77);
        Assert.True(Poll(p, input, s => s.MousePosition == new Vector2(123, 77)), $"mouse at {input.MousePosition}");

        // X numbers the buttons 1 for left, 3 for right and 4 for wheel up, whereas the snapshot
        // has left at index 0 and right at index 1. Each press is awaited before its release, or
        // both could fall into one frame and the held state be missed.
        x.Button(1, true);
        Assert.True(Poll(p, input, s => s.MouseButtons[0]), "left button held");
        Assert.False(input.MouseButtons[1] || input.MouseButtons[2]);
        x.Button(1, false);
        Assert.True(Poll(p, input, s => !s.MouseButtons[0]), "left button released");
        x.Button(3, true);
        Assert.True(Poll(p, input, s => s.MouseButtons[1]), "right button held");
        x.Button(3, false);
        Assert.True(Poll(p, input, s => !s.MouseButtons[1]), "right button released");

        x.Button(4, true);
        // X reports a wheel notch as a press and release of button 4, so there is no held state to
        // wait for.
        x.Button(4, false);
        Assert.True(Poll(p, input, s => s.Scroll.Y > 0), "wheel away from the user scrolls up (positive)");

        x.Key(0x61, true); // the 'a' key
        Assert.True(Poll(p, input, s => s.KeysDown.Contains((int)KeyCode.A)), "key A held");
        // Looks at the very snapshot that first showed the key down, so the character has to
        // arrive together with the key.
        Assert.Contains('a', input.TypedChars);
        x.Key(0x61, false);
        Assert.True(Poll(p, input, s => !s.KeysDown.Contains((int)KeyCode.A)), "key A released");

        x.Key(0xFF1B, true); // Escape: the app decides whether it quits, not the window layer
        Assert.True(Poll(p, input, s => s.KeysDown.Contains((int)KeyCode.Escape)), "escape held");
        x.Key(0xFF1B, false);
        // The condition is never met, so this just runs three frames, giving a close request time
        // to show up before it is ruled out.
        Poll(p, input, _ => false, frames: 3);
        Assert.False(p.CloseRequested);
        Assert.False(input.TouchSupported);
    }

    /// <summary>Runs frames until the snapshot satisfies <paramref name="until"/> (events arrive asynchronously).</summary>
    static bool Poll(RaylibPlatform p, InputSnapshot into, Func<InputSnapshot, bool> until, int frames = 200)
    {
        // One empty frame is presented over and over; it serves only to keep the window layer
        // running.
        var frame = new FrameData();
        for (int i = 0; i < frames; i++)
        {
            p.Present(frame); // the window layer reads pending events at the end of each frame
            p.PollInput(into);
            if (until(into)) return true;
            // Gives the X server time to deliver. With 200 frames the wait is at least about a
            // second before Poll gives up and returns false.
            Thread.Sleep(5);
        }
        return false;
    }

    // None of these is in the console lines above.
    const string NewChars = "新字符出现了一些未见过的汉鑫淼焱";

    [WindowFact]
    public void A_large_console_frame_reuses_its_glyphs_and_allocates_nothing_per_glyph()
    {
        var p = Open();
        var t = p.Text;
        var f = new FrameData();
        // The lines differ only in their numbers, so 900 lines use a small set of distinct glyphs.
        // The rows wrap after 40, which keeps y between 10 and 322, inside the window.
        for (int i = 0; i < 900; i++)
            f.Gui.Text(new Vector2(10, 10 + (i % 40) * 8), $"第{i % 37}行 log line {i % 50} 调试信息 warning:>", 18, ColorF.White);
        f.ClearColor = Background;
        p.Present(f);
        int pages = t.PageCount;
        // Taken after the first present, which has put the frame's glyphs into the atlas.
        // Repeating the same frame must leave all three counters unchanged.
        var before = (t.GlyphsRasterized, t.WholePageUploads, t.StripUploads);
        Assert.True(before.GlyphsRasterized > 20);

        // A repeat outside the measurement, so that one-time allocations are done before the
        // counting starts.
        p.Present(f);
        // Counts this thread's allocations only, across exactly one Present.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        p.Present(f);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Assert.Equal(before, (t.GlyphsRasterized, t.WholePageUploads, t.StripUploads));
        // 16 KB over 900 lines is about 18 bytes a line, less than a single small object for each,
        // so any per-line or per-glyph allocation breaks the limit.
        Assert.True(allocated < 16 * 1024, $"a repeated 900-line frame allocated {allocated} bytes");

        // New characters grow the atlas: rasterised once, uploaded at most once per page in that frame.
        f.Gui.Text(new Vector2(10, 340), NewChars, 18, ColorF.White);
        p.Present(f);
        // Both kinds of upload count together, since a page may be refreshed whole or in strips.
        int uploads = t.WholePageUploads + t.StripUploads - before.WholePageUploads - before.StripUploads;
        // The old 900 lines are still in the frame, so an exact match, 16 here, also shows that
        // none of their glyphs was rasterised again.
        Assert.Equal(NewChars.Distinct().Count(), t.GlyphsRasterized - before.GlyphsRasterized);
        Assert.InRange(uploads, 1, t.PageCount);
        Assert.True(t.PageCount >= pages);
    }

    /// <summary>
    /// No display at all, and a display number on which no server is expected to answer.
    /// </summary>
    public static TheoryData<string?, string> NoDisplayCases => new()
    {
        { null, "DISPLAY is not set" },
        { ":987", "cannot connect to the X display :987" },
    };

    /// <summary>
    /// A plain Theory, as it needs no working window. Other systems than Linux return early and
    /// pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoDisplayCases))]
    public void Without_a_usable_display_open_fails_with_a_one_line_reason(string? display, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        VirtualScreen.SetDisplay(display);
        try
        {
            using var p = new RaylibPlatform();
            var e = Assert.Throws<PlatformUnavailableException>(() => p.Open(new BackendOptions()));
            Assert.Contains(reason, e.Message);
            Assert.DoesNotContain('\n', e.Message);
            Assert.False(p.HasWindow);
        }
        finally
        {
            // DISPLAY belongs to the whole process, so a bad value left behind would reach later
            // tests. The platform declared inside the try is disposed before this runs.
            VirtualScreen.SetDisplay(saved);
        }
    }

    [WindowFact]
    public void A_display_without_opengl_is_refused_before_the_window_layer_sees_it()
    {
        VirtualScreen.Ensure();
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        // The server is started with its GLX extension switched off, so connecting succeeds and
        // only OpenGL is missing. It is declared outside the try and keeps running until the
        // method ends, after the final Open.
        using var noGl = VirtualScreen.StartServer("-extension", "GLX");
        VirtualScreen.SetDisplay(noGl.Display);
        try
        {
            using var p = new RaylibPlatform();
            var e = Assert.Throws<PlatformUnavailableException>(() => p.Open(new BackendOptions()));
            Assert.Equal($"the X display {noGl.Display} has no OpenGL (GLX) support", e.Message);
        }
        finally
        {
            VirtualScreen.SetDisplay(saved);
        }
        // The real display still works afterwards.
        Assert.True(Open().HasWindow);
    }

    /// <summary>
    /// Alpha is left out of the comparison; each colour channel may be off by up to 12.
    /// </summary>
    static bool Near((byte r, byte g, byte b, byte a) px, (byte r, byte g, byte b) want, int tol = 12) =>
        Math.Abs(px.r - want.r) <= tol && Math.Abs(px.g - want.g) <= tol && Math.Abs(px.b - want.b) <= tol;

    /// <summary>Pixels clearly brighter than the background inside an area (window units), and their bounding box.</summary>
    static (int count, RectF box) Ink(PngImage img, float scale, RectF area)
    {
        int count = 0;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // Window units become image pixels, rounded outwards and kept inside the image, so ink on
        // the border of the area is counted.
        int ax = Math.Max(0, (int)(area.X * scale)), ay = Math.Max(0, (int)(area.Y * scale));
        int bx = Math.Min(img.Width, (int)MathF.Ceiling(area.XMax * scale)), by = Math.Min(img.Height, (int)MathF.Ceiling(area.YMax * scale));
        for (int y = ay; y < by; y++)
            for (int x = ax; x < bx; x++)
            {
                var p = img[x, y];
                // The background sums to 110, so a pixel needs at least 230 to count: (80, 80, 80)
                // is ink, (70, 70, 70) is not. Faint smoothed edges therefore do not widen the
                // box.
                if (p.r + p.g + p.b - (20 + 30 + 60) < 120) continue;
                count++;
                x0 = MathF.Min(x0, x); y0 = MathF.Min(y0, y);
                // One past the pixel, so that a single inked pixel gives a box one pixel wide
                // rather than an empty one.
                x1 = MathF.Max(x1, x + 1); y1 = MathF.Max(y1, y + 1);
            }
        // Without ink the limits still hold their extreme start values, so a default box is
        // returned instead.
        return count == 0 ? (0, default) : (count, new RectF(x0 / scale, y0 / scale, (x1 - x0) / scale, (y1 - y0) / scale));
    }

    public void Dispose()
    {
        platform?.Dispose();
        // Tests that take no screenshot never create the folder, and the exception for a missing
        // folder is an IOException. Cleaning up must not fail a test that passed.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
