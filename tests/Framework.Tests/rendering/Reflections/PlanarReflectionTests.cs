/*
 * Checks the planar mirror: a second camera, flipped at the floor, that renders into a texture for
 * the game camera whose stack holds the reflected camera. Mirror builds that scene, leaving out a
 * condition on request, Reflections counts mirror renders in a frame's stats, and Watch looks at
 * the state while a camera renders. What the mirror changes for its render, such as fog and
 * culling, is global, so a test reads it both during the frame and after it.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Framework.Tests.Rendering.Reflections;

public sealed class PlanarReflectionTests : RenderFeatureTest
{
    /// <summary>
    /// The tests recognise mirror renders in the frame stats by camera name, so this must match the
    /// start of the name PlanarReflections gives its camera.
    /// </summary>
    const string MirrorCameraPrefix = "Planar Refl Camera id";

    /// <summary>A mirror floor reflecting an overlay scene camera that the game camera <see cref="RenderFeatureTest.Cam"/> stacks.</summary>
    (PlanarReflections mirror, RenderCamera scene) Mirror(bool stacked = true, bool cameraData = true)
    {
        var scene = Camera("scene camera", new Vector3(0, 1.5f, -5), CameraRole.Overlay);
        scene.Transform.LookAt(Vector3.Zero);
        if (stacked) Cam.Stack.Add(scene);
        if (cameraData) Cam.SceneObject.AddComponent<AdditionalCameraData>();
        var o = new SceneObject("mirror");
        // Inactive until refCamera is set, so the mirror does not start without a camera to
        // reflect.
        o.SetActive(false);
        var p = o.AddComponent<PlanarReflections>();
        p.refCamera = scene;
        o.SetActive(true);
        return (p, scene);
    }

    static int Reflections(FrameStats f) => f.Cameras.Count(c => c.Name.StartsWith(MirrorCameraPrefix, StringComparison.Ordinal));

    /// <summary>Runs a probe in every camera's render at an event.</summary>
    void Watch(PassEvent at, Action<CameraFrame> probe) =>
        Add(new PostEffects.PassFeature(new ProbePass("probe", at) { OnExecute = (_, f) => probe(f) }));

    [Fact]
    public void The_game_camera_that_stacks_the_reflected_camera_gets_one_reflection_a_frame_drawn_from_below_the_mirror()
    {
        var (p, scene) = Mirror();
        var eyes = new List<Vector3>();
        Watch(PassEvent.AfterOpaques, f =>
        {
            // The probe runs for each camera, so it picks out the mirror's. A view matrix turns
            // world into camera space; the translation of its inverse is the eye's place in the
            // world.
            if (f.Camera == p.ReflectionCamera && Matrix4x4.Invert(f.View, out var world)) eyes.Add(world.Translation);
        });
        var frames = new[] { Frame(), Frame() };
        Assert.All(frames, f => Assert.Equal(1, Reflections(f)));
        var mirrorStats = frames[1].Cameras.Single(c => c.Name.StartsWith(MirrorCameraPrefix, StringComparison.Ordinal));
        Assert.Equal((160, 90), (mirrorStats.Width, mirrorStats.Height));
        Assert.Equal(p.m_ReflectLayers, p.ReflectionCamera!.CullingMask);
        // The mirrored eye lies under the floor (plane offset 0.001 raises it by that much).
        var eye = scene.Transform.Position;
        // Mirroring a height y in a plane at height h gives 2h - y: with h = 0.001 and y = 1.5 the
        // eye ends at -1.498.
        Assert.Equal(new Vector3(eye.X, 0.002f - eye.Y, eye.Z), eyes[^1], new Vector3Comparer(1e-4f));
        Assert.Equal(0, frames[1].TargetAllocations);
        Assert.Empty(Exceptions);
    }

    public static TheoryData<string> NoReflectionCases => new() { "stack without it", "renderer index -1", "no camera data", "reflected camera is the game camera" };

    [Theory]
    [MemberData(nameof(NoReflectionCases))]
    public void No_reflection_is_rendered_without_a_game_camera_that_stacks_the_reflected_camera_or_with_a_negative_renderer(string why)
    {
        // Each case breaks a single condition, chosen by comparing the text. A name that matched
        // nothing here would leave a working mirror and fail the test.
        var (p, _) = Mirror(stacked: why != "stack without it", cameraData: why != "no camera data");
        if (why == "renderer index -1") p.rendererIndex = -1;
        if (why == "reflected camera is the game camera") p.refCamera = Cam;
        Assert.Equal(0, Reflections(Frame()));
        Assert.Null(p.reflectionTexture);
        Assert.Null(p.ReflectionCamera);
    }

    [Fact]
    public void Fog_culling_inversion_and_level_of_detail_are_lowered_for_the_reflection_and_put_back_even_when_it_throws()
    {
        var (p, _) = Mirror();
        SceneEnvironment.Fog.Enabled = true;
        RenderQuality.MaximumLodLevel = 3;
        RenderQuality.LodBias = 2;
        (bool fog, bool invert, int lod, float bias)? during = null;
        Watch(PassEvent.AfterOpaques, f =>
        {
            // The game camera runs this probe too, under the ordinary settings, so without the
            // comparison its values could replace the mirror's.
            if (f.Camera == p.ReflectionCamera) during = (SceneEnvironment.Fog.Enabled, RenderPipeline.InvertCulling, RenderQuality.MaximumLodLevel, RenderQuality.LodBias);
        });
        Frame();
        Assert.Equal((false, true, 1, 1f), during);
        Assert.Equal((true, false, 3, 2f), (SceneEnvironment.Fog.Enabled, RenderPipeline.InvertCulling, RenderQuality.MaximumLodLevel, RenderQuality.LodBias));

        // A render that fails half-way (here the single-camera render refuses a missing context) leaves the state as it was.
        RenderPipeline.InvertCulling = true;
        // InvertCulling is already true at this point, which tells a real restore from one that
        // just writes false.
        Assert.Throws<ArgumentNullException>(() => p.ExecutePlanarReflections(null!, Cam));
        Assert.Equal((true, true, 3, 2f), (SceneEnvironment.Fog.Enabled, RenderPipeline.InvertCulling, RenderQuality.MaximumLodLevel, RenderQuality.LodBias));
    }

    [Fact]
    public void The_mirror_points_the_global_at_its_texture_on_every_render_though_a_water_pass_took_it_in_between()
    {
        var (p, _) = Mirror();
        Add(new WaterReflectionFeature());
        Toggle(FeatureToggle.Name.水面反射, "water");
        var seen = new List<ITexture?>();
        // BeforeShadows comes ahead of the water pass in the game camera's render, so the global
        // still shows what the mirror set. In the second and third frames the mirror has had to
        // take it back from the water.
        Watch(PassEvent.BeforeShadows, f =>
        {
            if (f.Camera == Cam) seen.Add(ShaderGlobals.GetTexture(WaterReflectionFeature.RenderReflectionObjectPass.cameraReflectionTexture));
        });
        Frames(3);
        Assert.Equal(3, seen.Count);
        Assert.All(seen, t => Assert.Same(p.reflectionTexture, t));
        // Meanwhile the water's texture of the last camera has gone back to the pool: the global set by the water samples nothing.
        Assert.NotSame(p.reflectionTexture, ShaderGlobals.GetTexture(WaterReflectionFeature.RenderReflectionObjectPass.cameraReflectionTexture));
    }

    [Fact]
    public void Disabling_destroys_the_camera_and_the_texture_and_enabling_again_never_reflects_twice_a_frame()
    {
        var (p, _) = Mirror();
        Frame();
        var texture = p.reflectionTexture!;
        var camera = p.ReflectionCamera!;
        p.IsEnabled = false;
        // Disabling destroys the texture at once; the camera is checked only after the next frame.
        Assert.False(texture.IsAlive);
        Assert.Equal(0, Reflections(Frame()));
        Assert.False(camera.IsAlive);
        // Switching on, off and on again would show a leftover frame hook as a second reflection.
        p.IsEnabled = true;
        p.IsEnabled = false;
        p.IsEnabled = true;
        Assert.Equal(1, Reflections(Frame()));
        Assert.True(p.reflectionTexture!.IsAlive);
    }

    [Fact]
    public void Renderers_that_must_not_be_culled_stay_in_view_wherever_they_are()
    {
        var far = PrimitiveMeshes.CreateObject(PrimitiveShape.Cube, new MaterialAsset(BuiltInShaders.Get(BuiltInShaders.Lit)), "behind the camera");
        far.Transform.Position = new Vector3(0, 0, -300);
        var keep = new SceneObject("keeper").AddComponent<DisableCulling>();
        var counts = new List<bool>();
        Watch(PassEvent.AfterOpaques, f => counts.Add(f.Culled.Drawers.Contains(far.GetComponent<MeshDrawer>()!)));
        Frame();
        // In the first frame the keeper had nothing to keep, so the cube at z = -300 was culled.
        // Now it must stay in view, and the null entry must do no harm.
        keep.renders = new[] { far.GetComponent<MeshDrawer>(), null };
        Frame();
        Assert.Equal(new[] { false, true }, counts);
    }
}
