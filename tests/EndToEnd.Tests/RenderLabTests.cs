/*
 * Drives the render lab through its command line entry point, Program.Main, and through
 * LabSession, then checks the exit codes, stats JSON, exceptions and PNG files that come out.
 * xUnit builds a new instance of the class for each test case, so a case gets its own folder from
 * the constructor and gives it up in Dispose. The tests that take shots call VirtualScreen.Ensure
 * before they start the lab, because a headless run has no pixels to save.
 */
using System.Text.Json;
using Engine.Imaging;
using RenderLab;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>The render lab as tests and people use it: scenes by name, fixed steps, screenshots, diagnostics and picture tools.</summary>
public sealed class RenderLabTests : IDisposable
{
    /// <summary>
    /// Ten hex digits of a new GUID keep the folders of separate cases apart, so fixed file names
    /// such as "a.png" do not collide between them.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "renderlab-" + Guid.NewGuid().ToString("N")[..10]);

    public RenderLabTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file still held open leaves the folder behind instead of failing a test that has
        // passed. Only IOException is swallowed; an UnauthorizedAccessException would still
        // surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Every_scene_runs_headless_and_the_stats_show_each_frames_cameras_and_passes()
    {
        foreach (var name in new[] { "basic", "bright", "orientation", "ui", "battle" })
        {
            var stats = Path.Combine(dir, name + ".json");
            Assert.Equal(0, Program.Main(new[] { "--scene", name, "--headless", "--frames", "4", "--size", "320x180", "--stats", stats }));
            using var doc = JsonDocument.Parse(File.ReadAllBytes(stats));
            var frames = doc.RootElement.GetProperty("frames");
            Assert.Equal(4, frames.GetArrayLength());
            // The checks look at the last of the four frames: targets and shaders may be created
            // while a scene warms up, but by this frame nothing new may be allocated or compiled.
            var last = frames[3];
            Assert.Equal(0, last.GetProperty("targetAllocations").GetInt32());
            Assert.Equal(0, last.GetProperty("shaderCompiles").GetInt32());
            var cam = last.GetProperty("cameras")[0];
            Assert.Contains("DrawOpaqueObjects", cam.GetProperty("passes").EnumerateArray().Select(p => p.GetString()));
            // The scene name is the failure message, since one loop covers all five scenes.
            Assert.True(last.GetProperty("draws").GetInt32() > 1, name);
        }
    }

    [Theory]
    [InlineData(new[] { "--scene", "nowhere" }, "no scene \"nowhere\"")]
    [InlineData(new[] { "--headless", "--toggle", "sparkles" }, "no toggle \"sparkles\"")]
    [InlineData(new[] { "--headless", "--shot", "a.png" }, "--shot needs pixels")]
    [InlineData(new[] { "--frames", "0" }, "positive number")]
    [InlineData(new[] { "--set", "novalue" }, "name=value")]
    public void A_command_line_the_lab_cannot_run_says_why(string[] args, string why)
    {
        // Parsing and opening both happen inside the lambda, so the complaint may come from either
        // step. Attribute arguments must be constants, so "a.png" is only swapped here for a path
        // in this case's folder.
        var e = Assert.Throws<LabUsageException>(() =>
        {
            using var s = LabSession.Open(LabOptions.Parse(args.Select(a => a == "a.png" ? Path.Combine(dir, a) : a).ToArray()));
        });
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void A_file_that_is_not_a_picture_is_refused_without_reading_its_claimed_size()
    {
        var bad = Path.Combine(dir, "bad.png");
        // A PNG signature and a header claiming 100000 by 100000 pixels.
        var header = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
            0, 1, 0x86, 0xA0, 0, 1, 0x86, 0xA0, 8, 6, 0, 0, 0, 0, 0, 0, 0 };
        // The size fields 00 01 86 A0 are big-endian 0x000186A0, which is 65536 + 34464 = 100000.
        // At four bytes a pixel the claim comes to 40 GB, and "at most" in the message shows that
        // it was held against a limit.
        Engine.AtomicFile.WriteAllBytes(bad, header);
        Assert.Contains("at most", Assert.Throws<InvalidDataException>(() => PngImage.Load(bad)).Message);
        // Twenty bytes are the signature (8), the chunk length (4), the chunk type (4) and the
        // width (4), so the header breaks off just before the height. That must still end in
        // InvalidDataException, not in an index error.
        Engine.AtomicFile.WriteAllBytes(bad, header.AsSpan(0, 20));
        Assert.Throws<InvalidDataException>(() => PngImage.Load(bad));
        // The file still holds the cut header here. The command line reports it as exit code 2,
        // apart from the 1 that a picture comparison returns for a difference.
        Assert.Equal(2, Program.Main(new[] { "imgstat", bad }));
    }

    [Fact]
    public void A_script_holds_options_like_the_command_line()
    {
        var script = Path.Combine(dir, "run.lab");
        // The text covers a comment line, two options on one line, a comment after an option and
        // an option on a line of its own.
        Engine.AtomicFile.WriteAllText(script, "# a lab script\n--scene battle --toggle no-shadows\n--frames 3   # short\n--set light.intensity=2\n");
        // --headless stands outside the script, so the result must merge both sources.
        var o = LabOptions.Parse(new[] { "--script", script, "--headless" });
        Assert.Equal(("battle", 3, true), (o.Scene, o.Frames, o.Headless));
        Assert.Equal(new[] { "no-shadows" }, o.Toggles);
        Assert.Equal("2", o.Settings.Single(kv => kv.Key == "light.intensity").Value);
    }

    [Fact]
    public void A_toggle_changes_the_stats_of_the_frames_it_was_applied_to()
    {
        using var plain = LabSession.Open(LabOptions.Parse(new[] { "--scene", "battle", "--headless" }));
        plain.Step(2);
        // Finding the pass in the plain run first gives the second half its meaning: a pass that
        // never ran would also be missing with the toggle on.
        Assert.Contains("MainLightShadow", plain.Frames[^1].AllPasses);
        // Closes the first session before the second opens. The using declaration disposes it
        // again at the end of the method, so LabSession.Dispose has to accept a second call.
        plain.Dispose();
        using var off = LabSession.Open(LabOptions.Parse(new[] { "--scene", "battle", "--headless", "--toggle", "no-shadows" }));
        off.Step(2);
        Assert.DoesNotContain("MainLightShadow", off.Frames[^1].AllPasses);
    }

    [WindowFact]
    public void Two_runs_give_identical_shots_and_the_picture_tools_measure_them()
    {
        VirtualScreen.Ensure();
        string a = Path.Combine(dir, "a.png"), b = Path.Combine(dir, "b.png"), c = Path.Combine(dir, "c.png");
        var args = new[] { "--scene", "battle", "--frames", "8", "--size", "320x180" };
        Assert.Equal(0, Program.Main(args.Concat(new[] { "--shot", a }).ToArray()));
        Assert.Equal(0, Program.Main(args.Concat(new[] { "--shot", b }).ToArray()));
        Assert.Equal(0, Program.Main(new[] { "--scene", "battle", "--frames", "8", "--size", "320x180", "--toggle", "no-shadows", "--shot", c }));
        var output = new StringWriter();
        Assert.Equal(0, ImageCommands.Diff(new[] { a, b }, output));
        // 320 x 180 is 57600 pixels. The space before the 0 matters: without it "10 of 57600
        // pixels differ" would match too.
        Assert.Contains(" 0 of 57600 pixels differ", output.ToString());
        // Exit code 1 means that the pictures differ, which also proves that the comparison above
        // can fail.
        Assert.Equal(1, ImageCommands.Diff(new[] { a, c }, output));
        // The sky in the top rows has no shadows to lose.
        Assert.Equal(0, ImageCommands.Diff(new[] { a, c, "--rect", "0,0,320,8" }, output));

        output = new StringWriter();
        Assert.Equal(0, ImageCommands.Stat(new[] { a, "--rect", "0,0,320,180" }, output));
        Assert.Matches(@"rect 0,0,320,180: mean rgb [\d.]+ [\d.]+ [\d.]+, luma mean [\d.]+ min [\d.]+ max [\d.]+", output.ToString());
        Assert.Equal((320, 180), (PngImage.Load(a).Width, PngImage.Load(a).Height));
    }

    [WindowFact]
    public void The_orientation_scene_keeps_red_at_the_top_left_of_the_shot()
    {
        VirtualScreen.Ensure();
        var shot = Path.Combine(dir, "orientation.png");
        Assert.Equal(0, Program.Main(new[] { "--scene", "orientation", "--frames", "2", "--size", "320x180", "--shot", shot }));
        var img = PngImage.Load(shot);
        // With the middle row at 90, row 60 lies in the upper half and row 130 in the lower. In a
        // picture flipped top to bottom, row 60 would show what belongs at 119 and the red check
        // would fail.
        var (r, g, b, _) = img[80, 60];
        Assert.True(r > 200 && g < 60 && b < 60, $"top-left quarter is {r},{g},{b}");
        var (r2, g2, b2, _) = img[80, 130];
        Assert.True(b2 > 200 && r2 < 80, $"bottom-left quarter is {r2},{g2},{b2}");
        // The 2D label "top-left: red" lies over the 3D picture: white text on the red quarter.
        int ink = 0;
        // The box holds 110 x 24 = 2640 pixels. The red quarter has too little green and blue to
        // count, so only near-white text adds to the ink.
        for (int y = 8; y < 32; y++)
            for (int x = 10; x < 120; x++)
                if (img[x, y] is { r: > 220, g: > 200, b: > 200 }) ink++;
        Assert.True(ink > 30, $"only {ink} pixels of label ink over the picture");
    }
}
