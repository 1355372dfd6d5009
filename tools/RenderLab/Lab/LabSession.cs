using Engine;
using Engine.RaylibBackend;
using Engine.Rendering;

namespace RenderLab;

/// <summary>
/// A scene running in an engine of its own with a fixed time step: in a window (GL) or headless (the recording
/// device). The lab's command line runs one; tests and benchmarks open one and step it themselves.
/// </summary>
public sealed class LabSession : IDisposable
{
    readonly ManualTimeSource clock = new();
    readonly LabScene scene;
    int frame;

    LabSession(LabOptions options)
    {
        Options = options;
        scene = LabScenes.Create(options.Scene);
        IPlatformBackend backend = options.Headless ? new HeadlessBackend(options.Width, options.Height) : new RaylibPlatform();
        App = new EngineApp(new EngineOptions
        {
            Title = "RenderLab " + options.Scene,
            Width = options.Width,
            Height = options.Height,
            TargetFps = 0,
            TimeSource = clock,
        }, backend);
        try
        {
            App.Open();
            if (!options.Headless) RegisterSampleFont(backend);
            RenderDiagnostics.FrameRendered += Frames.Add;
            Lab = new LabContext(App, options);
            RenderPipeline.DefaultAsset = Lab.Pipeline;
            scene.Build(Lab);
            var board = LabSwitchboard.Discover();
            foreach (var t in options.Toggles) board.Toggle(t, Lab);
            foreach (var (k, v) in options.Settings) board.Set(k, v, Lab);
        }
        catch
        {
            // A run that cannot start leaves no engine (or window) behind.
            App.Dispose();
            throw;
        }
    }

    /// <summary>The sample app package's font (Latin and Chinese) from the source checkout, when there is one.</summary>
    static void RegisterSampleFont(IPlatformBackend backend)
    {
        var fonts = LabPaths.SampleAppSources is { } sources ? Path.Combine(sources, "Fonts") : null;
        var ttc = fonts != null && Directory.Exists(fonts) ? Directory.GetFiles(fonts, "*.ttc").FirstOrDefault() : null;
        if (ttc == null) return;
        try
        {
            backend.RegisterFont(Path.GetFileNameWithoutExtension(ttc), Pack.TrueTypeCollection.ExtractFace(File.ReadAllBytes(ttc)));
        }
        catch (Pack.PackException e)
        {
            EngineLog.Warning("renderlab: the sample font is not used: " + e.Message);
        }
    }

    /// <summary>Opens the engine (a window unless headless) and builds the scene with the options' toggles and settings.</summary>
    public static LabSession Open(LabOptions options) => new(options);

    public LabOptions Options { get; }
    public EngineApp App { get; }
    public LabContext Lab { get; }

    /// <summary>The scene being run.</summary>
    public LabScene Scene => scene;

    /// <summary>The diagnostics of every frame run so far.</summary>
    public List<FrameStats> Frames { get; } = new();

    /// <summary>Runs frames with the fixed time step.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            scene.OnFrame(Lab, frame++);
            clock.Advance(Options.DeltaTime);
            App.Step();
        }
    }

    /// <summary>Runs one more frame and saves it as a PNG; false with the reason when it could not be saved.</summary>
    public bool StepWithScreenshot(string path, out string? error)
    {
        bool ok = false;
        string? why = "the frame was not presented";
        App.RequestScreenshot(path, (written, reason) => (ok, why) = (written, reason));
        Step();
        error = ok ? null : why;
        return ok;
    }

    public void Dispose()
    {
        RenderDiagnostics.FrameRendered -= Frames.Add;
        App.Dispose();
    }
}
