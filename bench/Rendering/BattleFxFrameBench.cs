using BenchmarkDotNet.Attributes;
using RenderLab;

namespace Bench.Rendering;

/// <summary>
/// One 1280×720 frame of the render lab's battle scene on the GL device, with the arena's lake reflecting it
/// (the water reflection), its first actor's self-shadow and its fire all on, against the same scene with all three
/// off (the baseline). Needs a display: run under "xvfb-run -a". The goal is within 2.5 times the plain frame's time
/// with no render-target allocation in a steady frame (the cleanup line prints the last frame's counts).
/// </summary>
[MemoryDiagnoser]
public class BattleFxFrameBench
{
    /// <summary>The toggles of the compared case.</summary>
    public static readonly string[] Effects = { "water", "self-shadow", "fire" };

    LabSession? session;

    [GlobalSetup(Target = nameof(AllOff))]
    public void SetupOff() => session = Open();

    [GlobalSetup(Target = nameof(AllOn))]
    public void SetupOn() => session = Open(Effects);

    static LabSession Open(params string[] toggles)
    {
        var s = LabSession.Open(LabOptions.Parse(new[] { "--scene", "battle", "--size", "1280x720" }.Concat(toggles.SelectMany(t => new[] { "--toggle", t })).ToArray()));
        s.Step(10);
        return s;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (session?.Frames[^1] is { } last)
            Console.WriteLine($"// last frame: {last.TargetAllocations} target allocations, {last.ShaderCompiles} compiles, {last.Draws} draws, passes {string.Join(" ", last.AllPasses)}");
        session?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void AllOff() => session!.Step();

    [Benchmark]
    public void AllOn() => session!.Step();
}
