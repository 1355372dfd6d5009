using BenchmarkDotNet.Attributes;
using RenderLab;

namespace Bench.Rendering;

/// <summary>
/// One 1280×720 frame of the render lab's battle scene on the GL device, plain (the baseline) against the same
/// scene with <see cref="ToggleSet"/> applied. Needs a display: run under "xvfb-run -a". Each case runs in a
/// process of its own (the engine allows one per process), so the two sessions never meet.
/// The render features' comparison (bloom and a post effect on against off) sets <see cref="ToggleSet"/> to their toggles.
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBench
{
    /// <summary>The toggles of the compared case: for now the engine's own, the main light's shadow map off.</summary>
    public static readonly string[] ToggleSet = { "no-shadows" };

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
