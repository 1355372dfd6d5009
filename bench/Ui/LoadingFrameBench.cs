using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.RaylibBackend;
using Engine.Ui;
using Raylib_cs;

namespace Bench.Ui;

/// <summary>
/// One 1280×720 frame of a loading-window layout: a background picture, a black back, a progress bar moved by
/// tweens and a tip text in the console's font (Chinese and Latin, one coloured stretch). The baseline draws the same
/// frame with direct calls of the window library (its own texture and font); the toolkit's case is a whole engine
/// frame (input, the UI's update, the draw lists, their replay). <see cref="ToolkitOnly"/> is the toolkit's own part
/// of that frame (its update and the writing of its draw list, no drawing), to show what it costs and that it
/// allocates nothing. Needs a display: run under "xvfb-run -a". Each case runs in a process of its own (one window
/// per process).
/// </summary>
[MemoryDiagnoser]
public unsafe class LoadingFrameBench
{
    const int W = 1280, H = 720;
    const string TipPlain = "正在更新资源 Updating resources ", TipDone = "12.50", TipRest = "/30.00 M";
    static readonly string Tip = TipPlain + "[color=#d7d2c5]" + TipDone + "[/color]" + TipRest;

    EngineApp? app;
    UiProgressBar? bar;
    int frame;

    // the baseline's own resources
    Texture2D background;
    Font font;
    bool direct;
    float shown, from, to;
    int tweenFrame;

    static byte[] Picture(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = ((byte)(40 + x * 120 / w), (byte)(60 + y * 100 / h), 140, 255);
            }
        return px;
    }

    static byte[] FontBytes()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "samples", "AppPackage", "Fonts", "wqy-microhei.ttc");
            if (File.Exists(f)) return Pack.TrueTypeCollection.ExtractFace(File.ReadAllBytes(f));
        }
        throw new FileNotFoundException("run the benchmark inside the source checkout (samples/AppPackage/Fonts)");
    }

    readonly DrawList uiList = new();

    [GlobalSetup(Targets = new[] { nameof(Toolkit), nameof(ToolkitOnly) })]
    public void SetupToolkit()
    {
        EngineLog.EchoToStderr = false;
        var clock = new ManualTimeSource { AutoStep = 1.0 / 60 };
        app = new EngineApp(new EngineOptions { Title = "bench", Width = W, Height = H, TargetFps = 0, TimeSource = clock }, new RaylibPlatform());
        app.Open();
        UiFonts.Register("JiangChengYuanTi", new FontAsset("Fonts/JiangChengYuanTi", FontBytes()));
        var root = UiRoot.Instance;
        root.SetContentScale(1280, 720);

        var window = new UiComponent("LoadingWindow");
        window.SetSize(1280, 720);
        window.AddChild(new UiShape("black") { FillColor = ColorF.Black }).SetSize(1280, 720);
        var bg = window.AddChild(new UiLoader("bg") { Fill = UiFill.Cover, Texture = new TextureAsset("ui_loading_bg1", 640, 360, Picture(640, 360)) });
        bg.SetSize(1280, 720);
        bar = window.AddChild(new UiProgressBar("loadingProgress"));
        bar.SetPosition(140, 620);
        bar.SetSize(1000, 24);
        bar.AddChild(new UiShape("track") { FillColor = ColorF.FromBytes(30, 30, 40) }).SetSize(1000, 24);
        var fill = bar.AddChild(new UiShape("bar") { FillColor = ColorF.FromBytes(60, 190, 250) });
        fill.SetPosition(2, 2);
        fill.SetSize(996, 20);
        bar.Value = 0;
        var tip = window.AddChild(new UiText("tipTxt") { Text = Tip, Font = "JiangChengYuanTi", FontSize = 24, Align = TextAnchor.MiddleCenter });
        tip.SetPosition(140, 660);
        tip.SetSize(1000, 40);
        window.MakeFullScreen();
        window.Relation = UiRelation.Size;
        window.SortingOrder = 10;
        root.AddChild(window);
        for (int i = 0; i < 10; i++) Toolkit();
    }

    [GlobalSetup(Target = nameof(DirectCalls))]
    public void SetupDirect()
    {
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(W, H, "bench");
        Raylib.SetTargetFPS(0);
        direct = true;
        var px = Picture(640, 360);
        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = 640, Height = 360, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            background = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(background, TextureFilter.Bilinear);
        var ttf = FontBytes();
        var codepoints = (TipPlain + TipDone + TipRest).Distinct().Select(c => (int)c).ToArray();
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
        fixed (byte* ext = ".ttf"u8)
            font = Raylib.LoadFontFromMemory((sbyte*)ext, data, ttf.Length, 24, cps, codepoints.Length);
        for (int i = 0; i < 10; i++) DirectCalls();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (app != null)
        {
            app.Dispose();
            app = null;
        }
        if (direct)
        {
            Raylib.UnloadFont(font);
            Raylib.UnloadTexture(background);
            Raylib.CloseWindow();
            direct = false;
        }
    }

    /// <summary>The bar's next target every half second: what the downloaders' progress reports do.</summary>
    static float Target(int frame) => frame / 30 % 10 * 10 + 10;

    [Benchmark(Baseline = true)]
    public void DirectCalls()
    {
        if (frame++ % 30 == 0)
        {
            from = shown;
            to = Target(frame);
            tweenFrame = 0;
        }
        tweenFrame++;
        shown = from + (to - from) * MathF.Min(1, tweenFrame / 12f);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawRectangle(0, 0, W, H, Color.Black);
        Raylib.DrawTexturePro(background, new Rectangle(0, 0, 640, 360), new Rectangle(0, 0, W, H), Vector2.Zero, 0, Color.White);
        Raylib.DrawRectangle(140, 620, 1000, 24, new Color(30, 30, 40, 255));
        Raylib.DrawRectangleRec(new Rectangle(142, 622, 996 * shown / 100, 20), new Color(60, 190, 250, 255));
        var plain = Raylib.MeasureTextEx(font, TipPlain, 24, 0);
        var done = Raylib.MeasureTextEx(font, TipDone, 24, 0);
        var rest = Raylib.MeasureTextEx(font, TipRest, 24, 0);
        float x = 140 + (1000 - plain.X - done.X - rest.X) / 2, y = 660 + (40 - plain.Y) / 2;
        Raylib.DrawTextEx(font, TipPlain, new Vector2(x, y), 24, 0, Color.White);
        Raylib.DrawTextEx(font, TipDone, new Vector2(x + plain.X, y), 24, 0, new Color(0xd7, 0xd2, 0xc5, 255));
        Raylib.DrawTextEx(font, TipRest, new Vector2(x + plain.X + done.X, y), 24, 0, Color.White);
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void Toolkit()
    {
        if (frame++ % 30 == 0) bar!.TweenValue(Target(frame), 0.2f);
        app!.Step();
    }

    [Benchmark]
    public void ToolkitOnly()
    {
        if (frame++ % 30 == 0) bar!.TweenValue(Target(frame), 0.2f);
        UiRuntime.Update();
        uiList.Clear();
        UiRuntime.Draw(uiList, app!.Backend.TextMetrics);
    }
}
