namespace Engine;

/// <summary>Builds an engine on the headless backend with a manual clock: the usual set-up of tests and tools.</summary>
public static class HeadlessEngine
{
    public static EngineApp Create(out ManualTimeSource clock, out HeadlessBackend backend, string? dataFolder = null, string? appFolder = null,
        int width = 1280, int height = 720)
    {
        clock = new ManualTimeSource();
        backend = new HeadlessBackend(width, height);
        var app = new EngineApp(new EngineOptions
        {
            Title = "headless",
            Width = width,
            Height = height,
            TargetFps = 0,
            DataFolder = dataFolder,
            AppFolder = appFolder,
            TimeSource = clock,
        }, backend);
        app.Open();
        return app;
    }

    /// <summary>Runs <paramref name="frames"/> frames, advancing the clock by <paramref name="dt"/> before each.</summary>
    public static void StepFrames(this EngineApp app, ManualTimeSource clock, int frames, double dt = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++)
        {
            clock.Advance(dt);
            app.Step();
        }
    }
}
