using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Base;
using Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Framework.Tests;

/// <summary>
/// Base of tests that need a running engine: a headless engine with a manual clock, a fresh temporary data folder,
/// and the framework's process-wide state reset before and after each test.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected EngineApp App { get; private set; }
    protected ManualTimeSource Clock { get; private set; }
    protected HeadlessBackend Backend { get; private set; }
    protected readonly string DataDir;
    readonly List<(string text, string stack, LogType type)> engineLog = new();
    readonly string? appFolder;
    readonly int width, height;

    protected EngineTest(string? appFolder = null, int width = 1280, int height = 720)
    {
        FrameworkState.Reset();
        DataDir = Path.Combine(Path.GetTempPath(), "fwtest-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(DataDir);
        EngineLog.EchoToStderr = false;
        (this.appFolder, this.width, this.height) = (appFolder, width, height);
        CreateEngine();
    }

    [MemberNotNull(nameof(App), nameof(Clock), nameof(Backend))]
    void CreateEngine()
    {
        App = HeadlessEngine.Create(out var clock, out var backend, DataDir, appFolder, width, height);
        (Clock, Backend) = (clock, backend);
        EngineLog.MessageReceived += (t, s, k) => engineLog.Add((t, s, k));
    }

    /// <summary>
    /// Ends the engine and the framework's process-wide state and starts them afresh over the same folders, as the
    /// next start of the app on the same device would. The engine log recorded so far is kept.
    /// </summary>
    protected virtual void RestartEngine()
    {
        App.Dispose();
        FrameworkState.Reset();
        CreateEngine();
    }

    /// <summary>Every engine log message delivered so far.</summary>
    protected IReadOnlyList<(string text, string stack, LogType type)> EngineLogged => engineLog;

    protected IEnumerable<string> EngineErrors => engineLog.Where(m => m.type is LogType.Error or LogType.Exception or LogType.Assert).Select(m => m.text);

    /// <summary>Steps frames, advancing the clock by <paramref name="dt"/> seconds before each.</summary>
    protected void Frames(int n, double dt = 1.0 / 60) => App.StepFrames(Clock, n, dt);

    /// <summary>Longest real time a test waits for the network before it fails.</summary>
    protected static readonly TimeSpan NetLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Steps frames of <paramref name="dt"/> seconds of game time until the condition holds. While a transfer runs,
    /// it waits between frames (up to a fifth of a second of real time) for what the network posts to the main
    /// thread, so game time only runs ahead of the network while the network is silent. Fails after
    /// <see cref="NetLimit"/> of real time.
    /// </summary>
    protected void PumpUntil(Func<bool> condition, double dt = 0.1, string what = "the condition")
    {
        var deadline = DateTime.UtcNow + NetLimit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"{what} did not come true within {NetLimit.TotalSeconds} s of real time");
            if (Engine.WebFetcher.RunningTransfers > 0) SpinWait.SpinUntil(() => App.SyncContext.PendingCount > 0, 200);
            Frames(1, dt);
        }
    }

    // Quadrant centres in window coordinates (y down) of the 1280 x 720 test screen.
    protected static readonly Dictionary<string, Vector2> Centre = new()
    {
        ["1"] = new(960, 180), ["2"] = new(320, 180), ["3"] = new(320, 540), ["4"] = new(960, 540),
    };

    /// <summary>Holds the left button along the path (window coordinates), one frame per point, then releases.</summary>
    protected void Stroke(IEnumerable<Vector2> path, bool release = true)
    {
        foreach (var p in path)
        {
            Backend.SetMouse(p, true);
            Frames(1);
        }
        if (!release) return;
        Backend.SetMouse(path.Last(), false);
        Frames(1);
    }

    protected void Click(Vector2 at)
    {
        Stroke(new[] { at });
    }

    /// <summary>Opens the debug console's window with the opening stroke and its "Open" button.</summary>
    protected void OpenConsoleWindow()
    {
        Stroke(QvDebuger.DefaultOpeningSequence.Split(',').Select(q => Centre[q]));
        Assert.True(QvDebuger.ShowsGui);
        Click(new Vector2(50, 30)); // the "Open" button
        Assert.True(QvDebuger.Instance!.IsWindowOpen);
    }

    /// <summary>Adds the routine manager on a fresh object, as the boot component does.</summary>
    protected QvRoutineManager AddRoutineManager()
    {
        var o = new SceneObject("launcher");
        return o.AddComponent<QvRoutineManager>();
    }

    public virtual void Dispose()
    {
        App.Dispose();
        FrameworkState.Reset();
        EngineLog.EchoToStderr = true;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
