/*
 * Lays out a full-screen loading window in UI units, draws it through the windowed backend and
 * checks the pixels of a saved screenshot. The design is 1280x720 on a 640x360 window, so sample
 * points are given in UI units and halved on the way to the image. A manual clock stops the
 * progress bar's tween halfway, which fixes where the fill must end. Single points check the
 * picture, the sprite and the bar, and a scan over the whole image checks that the text's ink
 * stays inside its field.
 */
using Engine.Imaging;
using Engine.RaylibBackend;
using Engine.Ui;
using TestSupport;

namespace Engine.Tests.Raylib;

/// <summary>The UI drawn by the windowed backend: its pixels land where the layout says, pictures the right way up.</summary>
public sealed class UiDrawingTests : IDisposable
{
    static readonly ColorF Red = ColorF.FromBytes(230, 20, 20), Green = ColorF.FromBytes(20, 200, 40), Blue = ColorF.FromBytes(30, 60, 230),
        White = ColorF.White, Grey = ColorF.FromBytes(90, 90, 90), Bar = ColorF.FromBytes(40, 200, 250);

    /// <summary>
    /// A fresh name for each test instance, so that parallel runs do not share a folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "uidraw-" + Guid.NewGuid().ToString("N")[..10]);
    readonly ManualTimeSource clock = new();
    EngineApp? app;

    /// <summary>An 8×8 picture in four quadrants: red, green on top; blue, white below.</summary>
    static TextureAsset Quadrants()
    {
        var px = new byte[8 * 8 * 4];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                // Row 0 is the top. Four different colours make a flipped or mirrored picture fail
                // at least one quadrant check.
                var c = y < 4 ? (x < 4 ? Red : Green) : (x < 4 ? Blue : White);
                int i = (y * 8 + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R8, c.G8, c.B8, 255);
            }
        return new TextureAsset("quadrants", 8, 8, px);
    }

    [WindowFact]
    public void A_loading_window_draws_its_picture_bar_and_text_where_the_layout_puts_them()
    {
        VirtualScreen.Ensure();
        EngineLog.EchoToStderr = false;
        var platform = new RaylibPlatform();
        app = new EngineApp(new EngineOptions { Title = "ui test", Width = 640, Height = 360, TargetFps = 0, TimeSource = clock }, platform);
        app.Open();
        UiFonts.Register("JiangChengYuanTi", new FontAsset("Fonts/JiangChengYuanTi", SampleFont.Bytes));
        var root = UiRoot.Instance;
        root.SetContentScale(1280, 720);

        var window = new UiComponent("LoadingWindow");
        window.SetSize(1280, 720);
        var back = window.AddChild(new UiShape("back") { FillColor = ColorF.Black });
        back.SetSize(1280, 720);
        back.Relation = UiRelation.Size;
        var picture = Quadrants();
        var whole = window.AddChild(new UiImage("bg") { Picture = UiPicture.Of(picture) });
        whole.SetPosition(80, 80);
        whole.SetSize(320, 320);
        var sprite = window.AddChild(new UiImage("sprite"));
        // The rectangle's y counts from the top: x 0 to 4 and y 4 to 8 is the blue quadrant, with
        // red directly above it and white to its right.
        sprite.SetSprite(new SpriteAsset("blue", picture, new RectF(0, 4, 4, 4), new System.Numerics.Vector2(0.5f, 0.5f)));
        sprite.SetPosition(480, 80);
        sprite.SetSize(160, 160);
        var bar = window.AddChild(new UiProgressBar("loadingProgress"));
        bar.SetPosition(80, 560);
        bar.SetSize(1000, 40);
        bar.AddChild(new UiShape("track") { FillColor = Grey }).SetSize(1000, 40);
        var fill = bar.AddChild(new UiShape("bar") { FillColor = Bar });
        fill.SetSize(1000, 40);
        // The tween starts from here, so half of the way to 60 is 30.
        bar.Value = 0;
        var tip = window.AddChild(new UiText("tipTxt") { Text = "加载 [color=#ff2020]LOADING[/color]", FontSize = 48, Font = "JiangChengYuanTi", Color = White });
        tip.SetPosition(720, 120);
        tip.SetSize(500, 80);
        window.MakeFullScreen();
        window.Relation = UiRelation.Size;
        window.SortingOrder = 10;
        root.AddChild(window);

        // Mid-update: the bar moves to 60 over 0.2 s and is caught halfway.
        Step();
        bar.TweenValue(60, 0.2f);
        Step(0.1);
        Assert.Equal(30, bar.ShownValue, 1);
        var path = Path.Combine(dir, "loading.png");
        app.RequestScreenshot(path);
        // Draws the requested screenshot without moving the clock, so the bar is still at 30 in
        // the picture.
        Step(0);
        var img = PngImage.Load(path);
        // Image pixels per window pixel: 1 for an image 640 wide, 2 for one 1280 wide.
        float k = img.Width / 640f;

        // UI units are half a window pixel here (a 1280×720 design on 640×360).
        (byte, byte, byte) At(float ux, float uy) { var p = img[(int)(ux * 0.5f * k), (int)(uy * 0.5f * k)]; return (p.r, p.g, p.b); }
        // The picture covers 80 to 400 on both axes, so each quadrant is 160 units wide and the
        // offsets 80 and 240 hit the quadrants' centres.
        AssertNear(Red, At(80 + 80, 80 + 80), "the picture's top-left quadrant (the picture is not upside down)");
        AssertNear(Green, At(80 + 240, 80 + 80), "top-right quadrant");
        AssertNear(Blue, At(80 + 80, 80 + 240), "bottom-left quadrant");
        AssertNear(White, At(80 + 240, 80 + 240), "bottom-right quadrant");
        AssertNear(Blue, At(480 + 80, 80 + 80), "the sprite's rectangle of the picture");
        // Six units is three window pixels from the edge, close enough to catch colour bleeding in
        // from the neighbouring quadrant.
        AssertNear(Blue, At(480 + 80, 80 + 6), "the sprite's top edge, without the red above it in the picture");
        AssertNear(Blue, At(480 + 154, 80 + 80), "the sprite's right edge, without the white beside it");
        AssertNear(Bar, At(80 + 20, 580), "the bar's filled part, at its left end");
        // The track starts at 80 and is 1000 wide, so 30% ends at 380. The samples at 360 and 400
        // lie on either side of it.
        AssertNear(Bar, At(80 + 280, 580), "the bar's filled part, just short of 30%");
        AssertNear(Grey, At(80 + 320, 580), "the track, just past 30%");
        AssertNear(Grey, At(80 + 980, 580), "the track, at the right end");
        AssertNear(ColorF.Black, At(40, 40), "the black back");

        // The text's ink lies inside its field: white for "加载", red for the coloured word.
        int white = 0, red = 0, outside = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var (r, g, b, _) = img[x, y];
                // The inverse of At: image pixels back to UI units.
                float ux = x / k * 2, uy = y / k * 2;
                bool inTip = ux >= 720 && ux < 1220 && uy >= 120 && uy < 200;
                // White is also expected in the picture, which has a white quadrant, so its area
                // is exempt. White anywhere else means that text has left its field.
                if (r > 200 && g > 200 && b > 200 && !inTip && !(ux >= 80 && ux < 400 && uy >= 80 && uy < 400)) outside++;
                if (!inTip) continue;
                if (r > 200 && g > 200 && b > 200) white++;
                // The tag's colour is (255, 32, 32). The limits leave room for smoothed edges but
                // keep white ink out of this count.
                if (r > 200 && g < 90 && b < 90) red++;
            }
        Assert.True(white > 30 && red > 30, $"text ink: {white} white, {red} red pixels");
        Assert.Equal(0, outside);
    }

    /// <summary>
    /// The clock has to move before the app steps, as the frame takes its time from it. A dt of 0
    /// redraws at the same moment.
    /// </summary>
    void Step(double dt = 1.0 / 30)
    {
        clock.Advance(dt);
        app!.Step();
    }

    static void AssertNear(ColorF expected, (byte r, byte g, byte b) actual, string what)
    {
        // A tolerance of 24 per channel, narrow enough to tell the colours used here apart.
        Assert.True(Math.Abs(expected.R8 - actual.r) <= 24 && Math.Abs(expected.G8 - actual.g) <= 24 && Math.Abs(expected.B8 - actual.b) <= 24,
            $"{what}: expected {expected}, got ({actual.r}, {actual.g}, {actual.b})");
    }

    public void Dispose()
    {
        app?.Dispose();
        EngineLog.EchoToStderr = true;
        // A test that failed before its screenshot has no folder; the exception for that is an
        // IOException too, so it does not hide the real failure.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
