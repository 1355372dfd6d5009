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
    protected readonly EngineApp App;
    protected readonly ManualTimeSource Clock;
    protected readonly HeadlessBackend Backend;
    protected readonly string DataDir;
    readonly List<(string text, string stack, LogType type)> engineLog = new();

    protected EngineTest(string? appFolder = null, int width = 1280, int height = 720)
    {
        FrameworkState.Reset();
        DataDir = Path.Combine(Path.GetTempPath(), "fwtest-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(DataDir);
        EngineLog.EchoToStderr = false;
        App = HeadlessEngine.Create(out Clock, out Backend, DataDir, appFolder, width, height);
        EngineLog.MessageReceived += (t, s, k) => engineLog.Add((t, s, k));
    }

    /// <summary>Every engine log message delivered so far.</summary>
    protected IReadOnlyList<(string text, string stack, LogType type)> EngineLogged => engineLog;

    protected IEnumerable<string> EngineErrors => engineLog.Where(m => m.type is LogType.Error or LogType.Exception or LogType.Assert).Select(m => m.text);

    /// <summary>Steps frames, advancing the clock by <paramref name="dt"/> seconds before each.</summary>
    protected void Frames(int n, double dt = 1.0 / 60) => App.StepFrames(Clock, n, dt);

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
