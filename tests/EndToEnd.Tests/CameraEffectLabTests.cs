using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Rendering;
using RenderLab;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>
/// The battle highlight, the camera image effects and the scene-switch transition in the render lab: the
/// diagnostics its scenes and script write, and the pixels they draw on the GL device.
/// </summary>
public sealed class CameraEffectLabTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cameraeffects-" + Guid.NewGuid().ToString("N")[..10]);
    readonly List<string> errors = new();

    public CameraEffectLabTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static string Script => Path.Combine(LabPaths.RepoRoot!, "tools", "RenderLab", "Scripts", "transition.lab");

    /// <summary>Each frame's passes (of every camera) and render-target allocations from a stats file.</summary>
    static List<(List<string> passes, int allocations)> Frames(string statsFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(statsFile));
        return doc.RootElement.GetProperty("frames").EnumerateArray().Select(f => (
            f.GetProperty("cameras").EnumerateArray().SelectMany(c => c.GetProperty("passes").EnumerateArray().Select(p => p.GetString()!)).ToList(),
            f.GetProperty("targetAllocations").GetInt32())).ToList();
    }

    [Fact]
    public void The_lab_writes_each_effects_passes_frame_by_frame_and_steady_frames_allocate_no_targets()
    {
        string highlight = Path.Combine(dir, "highlight.json"), effects = Path.Combine(dir, "effects.json"), transition = Path.Combine(dir, "transition.json"),
            all = Path.Combine(dir, "all.json");
        Assert.Equal(0, Program.Main(new[] { "--scene", "highlight", "--headless", "--frames", "4", "--stats", highlight }));
        Assert.Equal(0, Program.Main(new[] { "--scene", "camera-effects", "--headless", "--frames", "6", "--set", "bw.at=2", "--stats", effects }));
        Assert.Equal(0, Program.Main(new[] { "--script", Script, "--headless", "--stats", transition }));
        Assert.Equal(0, Program.Main(new[]
        {
            "--scene", "transition", "--headless", "--frames", "30", "--set", "switch.time=10", "--set", "switch.at=2",
            "--toggle", "highlight", "--toggle", "highlight-mask", "--toggle", "black-white-fade", "--stats", all,
        }));

        Assert.All(Frames(highlight), f => Assert.Contains("BattleActorHighLightPass", f.passes));
        var fx = Frames(effects);
        Assert.Equal(new[] { false, false, true, true, true, true }, fx.Select(f => f.passes.Contains("ScreenBlackWhitePass")));

        // The script's transition starts on frame 3 (the capture) and blends from frame 4; the enlarge variant's hidden
        // toggle keeps the radial blur on as long as the transition runs.
        var tr = Frames(transition);
        Assert.Equal(13, tr.Count);
        Assert.All(tr.Take(3), f => Assert.DoesNotContain("SceneSwitchPass", f.passes));
        Assert.All(tr.Take(3), f => Assert.DoesNotContain("RadialBlurPass", f.passes));
        Assert.All(tr.Skip(3), f => Assert.Contains("SceneSwitchPass", f.passes));
        Assert.All(tr.Skip(3), f => Assert.Contains("RadialBlurPass", f.passes));

        // Everything on at once, a transition mid-blend: once each effect has its targets, no frame makes any.
        var everything = Frames(all);
        foreach (var pass in new[] { "BattleActorHighLightPass", "BattleHighlightMask", "ScreenBlackWhitePass", "SceneSwitchPass", "RadialBlurPass" })
            Assert.Contains(pass, everything[^1].passes);
        Assert.All(everything.Skip(5), f => Assert.Equal(0, f.allocations));
    }

    LabSession Open(string scene, params string[] more) => LabScreen.Open(errors, scene, more);

    static byte[] Screen() => LabScreen.Read();

    /// <summary>The pixel of a screen read (rows from the top) at a point given from the top-left.</summary>
    static (int r, int g, int b) At(byte[] px, Vector2 p)
    {
        int w = RenderPipeline.DeviceOrNull!.ScreenWidth;
        int i = ((int)p.Y * w + (int)p.X) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    static Vector2 Pixel(RenderCamera cam, Vector3 world) => LabScreen.Pixel(cam, world);

    static void Near((int r, int g, int b) actual, (float r, float g, float b) expected, string what, int tolerance = 2) =>
        Assert.True(Math.Abs(actual.r - expected.r) <= tolerance && Math.Abs(actual.g - expected.g) <= tolerance && Math.Abs(actual.b - expected.b) <= tolerance,
            $"{what}: {actual} where {expected} was expected");

    [WindowFact]
    public void The_highlight_darkens_the_arena_to_its_alpha_and_leaves_the_ActorTop_actors_as_they_were()
    {
        using var s = Open("highlight", "--set", "toggle.battleActorBlackAlpha=0.5");
        var toggle = s.Lab.Root.GetComponentsInChildren<FeatureToggle>(true).Single();
        toggle.IsEnabled = false;
        s.Step(2);
        var plain = Screen();
        toggle.IsEnabled = true;
        s.Step();
        var lit = Screen();
        Assert.Empty(errors);

        var cam = s.Lab.Camera!;
        foreach (var name in HighlightScene.Highlighted)
        {
            var head = Pixel(cam, SceneObject.Find(name)!.Transform.Find("head")!.Position);
            Near(At(lit, head), At(plain, head), name + "'s head");
        }
        var background = new[]
        {
            ("floor", Pixel(cam, new Vector3(0, 0.1f, -2.5f))),
            ("pillar", Pixel(cam, SceneObject.Find("pillar 0")!.Transform.Position)),
            ("sky", new Vector2(4, 4)),
        };
        foreach (var (what, p) in background)
        {
            var (r, g, b) = At(plain, p);
            Assert.True(r + g + b > 60, $"the {what} is too dark to tell: {(r, g, b)}");
            Near(At(lit, p), (r * 0.5f, g * 0.5f, b * 0.5f), what);
        }
    }

    /// <summary>Mean saturation (largest channel less smallest) of a screen read, and its largest.</summary>
    static (double mean, int max) Saturation(byte[] px)
    {
        long sum = 0;
        int max = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            int s = Math.Max(px[i], Math.Max(px[i + 1], px[i + 2])) - Math.Min(px[i], Math.Min(px[i + 1], px[i + 2]));
            sum += s;
            max = Math.Max(max, s);
        }
        return ((double)sum / (px.Length / 4), max);
    }

    [WindowFact]
    public void A_timed_black_white_toggle_is_a_quarter_grey_then_all_grey_past_its_middle_and_gone_after_its_end()
    {
        // 0.125 s a frame: toggled on frame 2 with a fade of 0.5 s and a duration of 1 s, it is at a quarter on
        // frame 2, full from frame 5, fades out from frame 11 and is off from frame 14.
        using var s = Open("camera-effects", "--dt", "0.125", "--set", "bw.at=2", "--set", "bw.fade=0.5", "--set", "bw.duration=1");
        var effect = ((CameraEffectsScene)s.Scene).Fade;
        s.Step(2);
        var plain = Saturation(Screen());
        s.Step();
        var quarter = Saturation(Screen());
        s.Step(6);
        var middle = Saturation(Screen());
        s.Step(7);
        var after = Saturation(Screen());
        Assert.Empty(errors);

        Assert.True(plain.mean > 20, $"the arena is too grey to tell: {plain.mean}");
        Assert.InRange(quarter.mean / plain.mean, 0.7, 0.8);
        Assert.True(middle.max <= 2, $"past the middle a pixel still has colour: {middle.max}");
        Assert.InRange(after.mean / plain.mean, 0.97, 1.03);
        Assert.False(effect.IsEnabled);
        Assert.DoesNotContain("ScreenBlackWhitePass", s.Frames[^1].AllPasses);
    }

    [WindowFact]
    public void A_transition_from_red_to_blue_shows_red_a_mix_and_blue_ends_once_and_leaves_no_target_or_object()
    {
        using var s = Open("transition", "--dt", "0.125", "--set", "transition.colors=on", "--set", "switch.kind=plain", "--set", "switch.at=2",
            "--set", "switch.time=0.5");
        var scene = (TransitionScene)s.Scene;
        s.Step(2);
        var before = s.Frames[^1];
        int objects = s.App.Objects.Count;
        var centre = new Vector2(160, 90);

        // Frame 2 captures red, frame 3 switches to blue and blends from the capture, a quarter further each frame.
        var seen = new List<(int r, int g, int b)>();
        for (int i = 0; i < 6; i++)
        {
            s.Step();
            seen.Add(At(Screen(), centre));
        }
        var expected = new[] { 0f, 0f, 0.25f, 0.5f, 0.75f, 1f };
        for (int i = 0; i < expected.Length; i++)
            Near(seen[i], (255 * (1 - expected[i]), 0, 255 * expected[i]), $"frame {i + 2}");
        Assert.Equal((1, 1), (scene.ViewSwitches, scene.Ends));

        // Once the pool has let go of the blend's copy, the targets are those of before; so are the objects.
        s.Step(TemporaryTargets.KeepUnusedFrames + 2);
        Assert.Equal(before.TargetsLive, s.Frames[^1].TargetsLive);
        Assert.Equal(objects, s.App.Objects.Count);
        Assert.False(SceneSwitchFeature.isSwitch);
        Assert.Equal(1, scene.Ends);
        Assert.Empty(errors);
    }
}
