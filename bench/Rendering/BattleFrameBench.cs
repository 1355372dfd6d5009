using BenchmarkDotNet.Attributes;
using RenderLab;

namespace Bench.Rendering;

/// <summary>
/// One 1280×720 frame of the render lab's battle scene on the GL device, plain (the baseline) against the same
/// scene with <see cref="ToggleSet"/> applied. Needs a display: run under "xvfb-run -a". Each case runs in a
/// process of its own (the engine allows one per process), so the two sessions never meet.
/// The compared case is the battle with the framework's bloom and the radial blur (the sample arena's post effect)
/// on; the goal is within twice the plain frame's time, with no render-target allocation in a steady frame (the
/// cleanup line prints the last frame's counts).
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBench
{
    /// <summary>The toggles of the compared case: bloom and one post effect.</summary>
    public static readonly string[] ToggleSet = { "bloom", "radial-blur" };

    LabSession? session;

    void Open(params string[] toggles)
    {
        var args = new List<string> { "--scene", "battle", "--size", "1280x720" };
        foreach (var t in toggles) args.AddRange(new[] { "--toggle", t });
        session = LabSession.Open(LabOptions.Parse(args));
        session.Step(10);
    }

    [GlobalSetup(Target = nameof(Plain))]
    public void SetupPlain() => Open();

    [GlobalSetup(Target = nameof(Toggled))]
    public void SetupToggled() => Open(ToggleSet);

    [GlobalCleanup]
    public void Cleanup()
    {
        var last = session?.Frames[^1];
        if (last != null) Console.WriteLine($"// last frame: {last.TargetAllocations} target allocations, {last.ShaderCompiles} compiles, {last.Draws} draws");
        session?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Plain() => session!.Step();

    [Benchmark]
    public void Toggled() => session!.Step();
}
