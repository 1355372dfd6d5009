/*
 * Creates a fresh engine and data folder for each test and removes both afterwards. Tests advance
 * time only through Frames, which steps the manual clock, and read log output from Logged.
 * Parallel runs are turned off because the engine keeps static state, such as the log, that tests
 * would otherwise share.
 */
using Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Tests;

/// <summary>Base of engine tests: a headless engine with a manual clock and a temporary data folder.</summary>
public abstract class HeadlessTest : IDisposable
{
    protected readonly EngineApp App;
    protected readonly ManualTimeSource Clock;
    protected readonly HeadlessBackend Backend;
    protected readonly string DataDir;
    protected readonly List<(string text, string stack, LogType type)> Logged = new();

    protected HeadlessTest()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "enginetest-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(DataDir);
        EngineLog.EchoToStderr = false;
        App = HeadlessEngine.Create(out Clock, out Backend, DataDir);
        // Subscribed once the engine exists, so messages logged while it is being created are not
        // in Logged.
        EngineLog.MessageReceived += (t, s, k) => Logged.Add((t, s, k));
    }

    protected void Frames(int n, double dt = 1.0 / 60) => App.StepFrames(Clock, n, dt);

    protected IEnumerable<string> Errors => Logged.Where(m => m.type is LogType.Error or LogType.Exception).Select(m => m.text);

    public virtual void Dispose()
    {
        // The engine goes first, while its data folder still exists.
        App.Dispose();
        EngineLog.EchoToStderr = true;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
