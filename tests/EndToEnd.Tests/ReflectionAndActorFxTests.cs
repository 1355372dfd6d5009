/*
 * Runs the render lab in the test process and judges it in two ways. The headless test starts the
 * program's Main, then reads the stats file for passes, cameras and the allocation and compile
 * counts. The window tests open a session, step it, take shots and probe pixels where known world
 * points project, comparing pictures with an effect on and off. Each shot renders one more frame,
 * so a switch is followed by a plain step before the picture is taken. Logged errors gather in a
 * list that the window tests expect to be empty at the end.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Imaging;
using Engine.Rendering;
using RenderLab;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>
/// The reflections, the actor self-shadow and the fire overlay in the render lab: the diagnostics of headless runs
/// of their scenes and toggles, and the shots of their scenes on the GL device.
/// </summary>
public sealed class ReflectionAndActorFxTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "fxlab-" + Guid.NewGuid().ToString("N")[..10]);
    readonly List<string> errors = new();

    public ReflectionAndActorFxTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file still in use makes the delete throw IOException; that is ignored so cleanup does
        // not turn a passing test into a failure.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Toggles are separated by spaces and expected names by semicolons, because a camera name
    /// contains spaces. An empty toggle string adds no arguments.
    /// </summary>
    [Theory]
    [InlineData("water", "", "RenderReflectionObjectPass")]
    [InlineData("planar", "", "camera:Planar Refl Camera id")]
    [InlineData("closeup", "", "ActorDepth")]
    [InlineData("battle", "water self-shadow fire", "RenderReflectionObjectPass;ActorDepth")]
    public void Each_scene_and_toggle_shows_its_work_in_every_frame_and_allocates_nothing_once_steady(string scene, string toggles, string expected)
    {
        var stats = Path.Combine(dir, scene + ".json");
        var args = new List<string> { "--scene", scene, "--headless", "--frames", "4", "--size", "320x180", "--stats", stats };
        foreach (var t in toggles.Split(' ', StringSplitOptions.RemoveEmptyEntries)) args.AddRange(new[] { "--toggle", t });
        Assert.Equal(0, Program.Main(args.ToArray()));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(stats));
        var frames = doc.RootElement.GetProperty("frames").EnumerateArray().ToList();
        Assert.Equal(4, frames.Count);
        foreach (var f in frames)
        {
            var cameras = f.GetProperty("cameras").EnumerateArray().ToList();
            // Passes and cameras go into one list, cameras with the prefix "camera:", so an
            // expectation can name either. Matching is by the start of the text, which lets
            // "camera:Planar Refl Camera id" match whatever follows the "id".
            var seen = cameras.SelectMany(c => c.GetProperty("passes").EnumerateArray().Select(p => p.GetString()!))
                .Concat(cameras.Select(c => "camera:" + c.GetProperty("name").GetString())).ToList();
            foreach (var e in expected.Split(';'))
                Assert.True(seen.Any(s => s.StartsWith(e, StringComparison.Ordinal)), $"{e} missing from frame {f.GetProperty("frame")}: {string.Join(", ", seen)}");
        }
        // Only the last of the four frames must be free of allocations and compiles; the earlier
        // ones may still create targets and shaders.
        Assert.Equal(0, frames[^1].GetProperty("targetAllocations").GetInt32());
        Assert.Equal(0, frames[^1].GetProperty("shaderCompiles").GetInt32());
    }

    LabSession Open(string scene)
    {
        VirtualScreen.Ensure();
        EngineLog.EchoToStderr = false;
        // The zero time step matters to the tests that compare whole pictures: frames should
        // differ by what was switched, not by elapsed time.
        var s = LabSession.Open(LabOptions.Parse(new[] { "--scene", scene, "--size", "320x180", "--dt", "0" }));
        // The handler is added once the session is open, so the list holds errors and exceptions
        // logged from then on.
        EngineLog.MessageReceived += (t, _, k) => { if (k is LogType.Error or LogType.Exception) errors.Add(t); };
        return s;
    }

    PngImage Shot(LabSession s, string name)
    {
        var path = Path.Combine(dir, name + ".png");
        // The step renders the frame and saves it; on failure its reason becomes the assertion
        // message.
        Assert.True(s.StepWithScreenshot(path, out var why), why);
        return PngImage.Load(path);
    }

    /// <summary>Where a world point shows in the shot (x right, y down).</summary>
    static (int x, int y) Pixel(LabSession s, Vector3 world)
    {
        var c = s.Lab.Camera!;
        // System.Numerics multiplies row vectors, so the world-to-camera matrix stands on the left
        // of the projection.
        var clip = Vector4.Transform(new Vector4(world, 1), c.WorldToCamera * c.ProjectionMatrix);
        var d = RenderPipeline.DeviceOrNull!;
        // Dividing by W gives -1 to 1, which is scaled to the screen with y turned over. At
        // 320x180 a point at (0, 0) lands on pixel (160, 90), and y = 1 lands on row 0. The point
        // must lie in front of the camera.
        return ((int)((clip.X / clip.W + 1) / 2 * d.ScreenWidth), (int)((1 - (clip.Y / clip.W + 1) / 2) * d.ScreenHeight));
    }

    /// <summary>
    /// Red must be bright and also lead both other channels by more than 45: (120, 60, 50) passes,
    /// while an orange (200, 170, 60) fails because 200 is not above 215.
    /// </summary>
    static bool Red((byte r, byte g, byte b, byte a) p) => p.r > 90 && p.r > p.g + 45 && p.r > p.b + 45;

    [WindowTheory]
    [InlineData("water")]
    [InlineData("planar")]
    public void The_mirror_image_under_a_red_cube_is_red_and_goes_when_the_reflection_is_off(string scene)
    {
        using var s = Open(scene);
        var cube = scene == "water" ? WaterScene.RedCube : PlanarScene.RedCube;
        s.Step(2);
        var on = Shot(s, scene + "-on");
        // In a flat mirror at height 0 the image of a point appears where the point with its
        // height negated would be seen.
        var (x, y) = Pixel(s, cube with { Y = -cube.Y });
        Assert.True(Red(on[x, y]), $"the mirror image at {x},{y} is {on[x, y]}");
        var (ax, ay) = Pixel(s, cube);
        Assert.True(Red(on[ax, ay]), $"the cube itself at {ax},{ay} is {on[ax, ay]}");
        // A surface point 2.5 units to the side must not be red, or a red tint over the whole
        // surface would pass as a reflection.
        var (bx, by) = Pixel(s, new Vector3(cube.X - 2.5f, 0, cube.Z - 1));
        Assert.False(Red(on[bx, by]), $"the water beside it at {bx},{by} is {on[bx, by]}");
        Assert.Equal(0, s.Frames[^1].TargetAllocations);

        // Both kinds of switch are turned off so the same code serves either scene, whichever of
        // them drives its reflection.
        foreach (var t in s.Lab.Root.GetComponentsInChildren<FeatureToggle>(true)) t.IsEnabled = false;
        foreach (var p in s.Lab.Root.GetComponentsInChildren<PlanarReflections>(true)) p.IsEnabled = false;
        s.Step();
        var off = Shot(s, scene + "-off");
        Assert.False(Red(off[x, y]), $"with the reflection off the mirror image at {x},{y} is still {off[x, y]}");
        Assert.Empty(errors);
    }

    [WindowFact]
    public void Fire_burns_around_the_actor_and_is_gone_when_off_and_the_self_shadow_is_what_shades_it()
    {
        using var s = Open("closeup");
        var fire = s.Lab.Root.GetComponentsInChildren<ActorFireHolder>(true).Single();
        var shadow = s.Lab.Root.GetComponentsInChildren<ActorSelfShadowHolder>(true).Single();
        var hero = shadow.SceneObject.Transform.Position;
        s.Step(2);
        var burning = Shot(s, "burning");
        // Just above the head and beside the body, where the flames rise; the rival further back never burns.
        int FirePixels(PngImage img, Vector3 around)
        {
            // Counts flame-coloured pixels in a 13 by 13 square, 169 in all. The green limit keeps
            // out pure reds: (220, 120, 40) counts, (200, 40, 30) does not. The square has to lie
            // wholly inside the picture, as nothing clips it.
            var (cx, cy) = Pixel(s, around);
            int n = 0;
            for (int y = cy - 6; y <= cy + 6; y++)
                for (int x = cx - 6; x <= cx + 6; x++)
                    if (img[x, y] is var p && p.r > 150 && p.r > p.b + 70 && p.g > 60) n++;
            return n;
        }
        var aboveHead = hero + new Vector3(0, 2.05f, 0);
        Assert.True(FirePixels(burning, aboveHead) > 20, $"{FirePixels(burning, aboveHead)} fire pixels above the head");
        var rival = SceneObject.Find("rival")!.Transform.Position + new Vector3(0, 2.05f, 0);
        Assert.Equal(0, FirePixels(burning, rival));

        // The fire goes out before the shadow is tested, so "quenched" is a baseline without
        // flames for the comparisons below.
        fire.IsEnabled = false;
        s.Step();
        var quenched = Shot(s, "quenched");
        Assert.Equal(0, FirePixels(quenched, aboveHead));

        // The body under the shoulder: shaded by the fitted shadow map; without the holder the pipeline's own fit.
        var (bx, by) = Pixel(s, hero + new Vector3(0, 1.0f, 0));
        shadow.IsEnabled = false;
        s.Step();
        var ownFit = Shot(s, "own-fit");
        // Switching the holder back on must restore the baseline exactly, which shows that the
        // difference in "own-fit" came from the holder and not from drift between frames.
        shadow.IsEnabled = true;
        s.Step();
        var again = Shot(s, "again");
        Assert.Equal(quenched[bx, by], again[bx, by]);
        Assert.False(quenched.Rgba.SequenceEqual(ownFit.Rgba), "the self-shadow did not change the picture");
        Assert.True(quenched.Rgba.SequenceEqual(again.Rgba), "the picture did not come back with the self-shadow");
        Assert.Empty(errors);
    }
}
