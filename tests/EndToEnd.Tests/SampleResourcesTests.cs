/*
 * Boots the client as a child process and checks that the sample bundles were loaded and their
 * units placed, once from the log and once from pixels. Each test passes a new folder as
 * --data-dir and reads what the client left there after it exits. The windowed test compares
 * single pixels of the screenshot through IsNear.
 */
using Engine.Imaging;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>The sample game logic asks the resource runtime for its bundles and shows what it placed.</summary>
public class SampleResourcesTests
{
    /// <summary>
    /// Each line is searched for on its own anywhere in the log, so their order is not checked, but
    /// a changed word in the sample's messages fails the test.
    /// </summary>
    static readonly string[] LoadLines =
    {
        "GameLogic: loaded unit_knight after its dependencies (arena_common); complete: True",
        "GameLogic: loaded unit_archer after its dependencies (arena_common); complete: True",
        "GameLogic: placed 3 unit_knight, one sent back to the pool and taken out again (the same object)",
        "GameLogic: placed 3 unit_archer, one sent back to the pool and taken out again (the same object)",
    };

    [Theory]
    [InlineData("--debug-mode")]
    [InlineData("--no-debug")]
    public void A_headless_boot_loads_the_sample_bundles_through_the_resource_runtime(string mode)
    {
        var data = ClientRun.NewTempDir("e2e-res");
        var args = new List<string> { "--headless", "--frames", "120", "--data-dir", data };
        // "--no-debug" only names the test case and is not passed on; leaving out --debug-mode is
        // what selects the normal start.
        if (mode == "--debug-mode") args.Add(mode);
        var r = ClientRun.Run(args);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        var log = File.ReadAllText(Path.Combine(data, "engine.log"));
        foreach (var line in LoadLines) Assert.Contains(line, log);
        Assert.DoesNotContain("already open", log);
    }

    [WindowFact]
    public void The_windowed_boot_shows_the_placed_units_and_the_banner()
    {
        var display = VirtualScreen.Ensure();
        var data = ClientRun.NewTempDir("e2e-res-window");
        var shot = Path.Combine(data, "frame.png");
        // The client is a separate process, so it has to be told through DISPLAY which screen
        // Ensure returned.
        var r = ClientRun.Run(new[] { "--debug-mode", "--frames", "60", "--screenshot", shot, "--data-dir", data },
            new Dictionary<string, string> { ["DISPLAY"] = display });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        var img = PngImage.Load(shot);
        // Knights on the left, archers on the right (each with its part), the banner above the arena.
        foreach (var y in new[] { 250, 350, 450 })
        {
            // The three rows, 100 pixels apart, stand for the three placed units of each kind. The
            // shield is sampled 18 pixels right of and 12 below its knight's point.
            Assert.True(IsNear(img[120, y], (69, 140, 255)), $"no knight at 120,{y}: {img[120, y]}");
            Assert.True(IsNear(img[138, y + 12], (217, 230, 255)), $"no shield at 138,{y + 12}");
            Assert.True(IsNear(img[1160, y], (255, 89, 79)), $"no archer at 1160,{y}: {img[1160, y]}");
        }
        Assert.True(IsNear(img[640, 112], (255, 204, 69)), $"no banner: {img[640, 112]}");
    }

    /// <summary>
    /// Sums the distances of the three colour channels and ignores alpha. For example (60, 150,
    /// 250) against (69, 140, 255) gives 9 + 10 + 5 = 24, which is under 40 and passes.
    /// </summary>
    static bool IsNear((byte r, byte g, byte b, byte a) p, (int r, int g, int b) want) =>
        Math.Abs(p.r - want.r) + Math.Abs(p.g - want.g) + Math.Abs(p.b - want.b) < 40;
}
