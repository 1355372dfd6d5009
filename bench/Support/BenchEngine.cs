using System.Diagnostics;
using Base;
using Engine;

namespace Bench;

/// <summary>
/// A headless engine on the real clock with the routine service, for benchmarks of framework code that runs in
/// frames: <see cref="FastFrame"/> steps as fast as the main thread can, <see cref="PacedFrame"/> as a game does.
/// </summary>
public sealed class BenchEngine : IDisposable
{
    static readonly long FrameTicks = Stopwatch.Frequency / 60;
    long nextFrame;

    public EngineApp App { get; }

    public BenchEngine(string dataFolder)
    {
        FrameworkState.Reset();
        EngineLog.EchoToStderr = false;
        App = new EngineApp(new EngineOptions
        {
            Title = "bench",
            TargetFps = 0,
            DataFolder = dataFolder,
            TimeSource = new SystemTimeSource(),
        }, new HeadlessBackend(640, 360));
        App.Open();
        new SceneObject("launcher").AddComponent<QvRoutineManager>();
        App.Step();
    }

    /// <summary>The next frame at once.</summary>
    public void FastFrame() => App.Step();

    /// <summary>Paced frames start again: the next one comes at once.</summary>
    public void RestartPace() => nextFrame = 0;

    /// <summary>The next frame 1/60 s after the last one began (or at once when the last one overran).</summary>
    public void PacedFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (nextFrame - now > FrameTicks || nextFrame < now) nextFrame = now;
        while ((now = Stopwatch.GetTimestamp()) < nextFrame)
        {
            if (nextFrame - now > Stopwatch.Frequency / 500) Thread.Sleep(1);
            else Thread.SpinWait(64);
        }
        nextFrame += FrameTicks;
        App.Step();
    }

    public void Dispose()
    {
        App.Dispose();
        FrameworkState.Reset();
    }
}
