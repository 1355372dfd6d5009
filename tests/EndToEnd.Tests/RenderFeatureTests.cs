/*
 * Checks render features through the lab's stats file and through pixels read back from the
 * screen. The headless test runs the same scene with and without a toggle and compares the
 * recorded pass names. The window tests keep one session open, take a plain picture first, then
 * switch effects and compare later pictures with it. Every switch needs a step before the screen
 * is read, since only a new frame shows it. Errors logged by a session go into a shared list that
 * must stay empty.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Rendering;
using RenderLab;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>The framework's render features in the render lab: the diagnostics of a run with and without a toggle, and real pixels on the GL device.</summary>
public sealed class RenderFeatureTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "renderfeatures-" + Guid.NewGuid().ToString("N")[..10]);
    readonly List<string> errors = new();

    public RenderFeatureTests()
    {
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Flattens the pass names of all frames and cameras into one list and keeps duplicates, so
    /// callers can count them. ToList runs the query before the JSON document it reads from is
    /// disposed.
    /// </summary>
    static IEnumerable<string> Passes(string statsFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(statsFile));
        return doc.RootElement.GetProperty("frames").EnumerateArray()
            .SelectMany(f => f.GetProperty("cameras").EnumerateArray())
            .SelectMany(c => c.GetProperty("passes").EnumerateArray().Select(p => p.GetString()!))
            .ToList();
    }

    [Theory]
    [InlineData("radial-blur", "RadialBlurPass")]
    [InlineData("bloom", "Bloom")]
    public void A_toggled_run_shows_the_features_pass_in_every_frame_and_the_plain_run_never(string toggle, string pass)
    {
        string plain = Path.Combine(dir, "plain.json"), toggled = Path.Combine(dir, "toggled.json");
        Assert.Equal(0, Program.Main(new[] { "--scene", "battle", "--headless", "--frames", "5", "--stats", plain }));
        Assert.Equal(0, Program.Main(new[] { "--scene", "battle", "--headless", "--frames", "5", "--toggle", toggle, "--stats", toggled }));
        Assert.DoesNotContain(pass, Passes(plain));
        // Five frames must give exactly five entries in total, so a pass recorded twice a frame
        // fails as surely as a missing one. Names are compared whole, not by prefix.
        Assert.Equal(5, Passes(toggled).Count(p => p == pass));
    }

    /// <summary>
    /// The session reports into this instance's error list, which the tests check at the end.
    /// </summary>
    LabSession Open(string scene, params string[] more) => LabScreen.Open(errors, scene, more);

    static byte[] Screen() => LabScreen.Read();

    static float Luma(byte[] px, int width, Vector2 at)
    {
        // Four bytes a pixel, rows of the given width, and coordinates cut to whole pixels. A
        // pixel of (100, 200, 50) gives 29.9 + 117.4 + 5.7 = 153.
        int i = ((int)at.Y * width + (int)at.X) * 4;
        return 0.299f * px[i] + 0.587f * px[i + 1] + 0.114f * px[i + 2];
    }

    [WindowFact]
    public void Each_effect_changes_the_picture_while_on_and_leaves_it_identical_when_off()
    {
        var toggles = FeatureSwitches.PostEffects.Select(e => e.name).Append("fullscreen").Append("bloom")
            .SelectMany(t => new[] { "--toggle", t }).Append("--set").Append("toggle.screenBlackWhiteRGBSplit=on");
        // Everything is requested at start-up and switched off below, so the plain picture comes
        // from the same session as the effects it is compared with.
        using var s = Open("battle", toggles.ToArray());
        var switches = s.Lab.Root.GetComponentsInChildren<FeatureToggle>(true);
        var bloom = s.Lab.Renderer.Features.OfType<BloomFeature>().Single();
        foreach (var t in switches) t.IsEnabled = false;
        bloom.IsActive = false;
        s.Step(2);
        var plain = Screen();

        // Bloom is switched by IsActive on a renderer feature, the others by IsEnabled on a
        // component; pairing a name with a setter lets one loop handle both.
        var effects = switches.Select(t => (t.enableName.ToString(), (Action<bool>)(on => t.IsEnabled = on)))
            .Append(("bloom", on => bloom.IsActive = on));
        foreach (var (name, set) in effects)
        {
            set(true);
            s.Step();
            Assert.False(plain.AsSpan().SequenceEqual(Screen()), name + " did not change the picture");
            set(false);
            // Each effect is compared with the same first picture, so anything left behind by one
            // is caught before the next is switched on.
            s.Step();
            Assert.True(plain.AsSpan().SequenceEqual(Screen()), name + " left the picture changed after it was switched off");
        }
        // Guards the loop above: had the lookup found fewer switches, effects would have gone
        // untested without a failure.
        Assert.Equal(7, switches.Count);
        Assert.Equal(0, s.Frames[^1].ShaderCompiles);
        Assert.Empty(errors);
    }

    [WindowFact]
    public void Bloom_brightens_the_halo_of_a_bright_orb_and_leaves_the_dark_corner()
    {
        using var s = Open("bright", "--toggle", "bloom");
        var bloom = s.Lab.Renderer.Features.OfType<BloomFeature>().Single();
        var cam = s.Lab.Camera!;
        bloom.IsActive = false;
        s.Step(2);
        var plain = Screen();
        bloom.IsActive = true;
        s.Step();
        var glow = Screen();
        // Set after the glow picture is taken, so it does not affect the brightness checks; this
        // frame only has to render without logging an error.
        bloom.settings.enableAce = true;
        s.Step();
        Assert.Empty(errors);

        var d = RenderPipeline.DeviceOrNull!;
        Vector2 Pixel(Vector3 world) => LabScreen.Pixel(cam, world);
        // The sun orb: radius 0.4 around (0, 1, 0). Just outside it, on the dark background, the glow shows.
        foreach (var halo in new[] { new Vector3(-0.6f, 1, 0), new Vector3(0.6f, 1, 0), new Vector3(0, 1.6f, 0) })
        {
            var p = Pixel(halo);
            // The probes lie 0.6 from the orb's centre, 0.2 beyond its edge. The margin of 10 on a
            // 0 to 255 scale demands a visible glow rather than a rounding difference.
            Assert.True(Luma(glow, d.ScreenWidth, p) > Luma(plain, d.ScreenWidth, p) + 10,
                $"halo at {p}: {Luma(plain, d.ScreenWidth, p)} -> {Luma(glow, d.ScreenWidth, p)}");
        }
        for (int y = 0; y < d.ScreenHeight / 8; y++)
            for (int x = 0; x < d.ScreenWidth / 8; x++)
            {
                var p = new Vector2(x, y);
                // Covers an eighth of the width by an eighth of the height. A change of up to 2 is
                // accepted, so bloom may touch the corner slightly but not lift the whole picture.
                Assert.True(Math.Abs(Luma(glow, d.ScreenWidth, p) - Luma(plain, d.ScreenWidth, p)) <= 2, $"the dark corner changed at {p}");
            }
    }
}
