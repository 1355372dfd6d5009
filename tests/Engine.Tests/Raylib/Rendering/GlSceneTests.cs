/*
 * Renders a small lit scene in a real window and judges the pipeline by the pixels. Most tests
 * call Run, which opens a GlScene, builds the floor, cube, sun and camera, applies the test's
 * tweak, draws three frames and returns the last picture after closing the engine. Comparing
 * pictures from separate runs shows what a tweak changed, and CubeTop tells where to look for the
 * cube. Tests that expect an error or need per-frame statistics drive a GlScene directly and leave
 * closing it to Dispose. The nested passes and feature put custom blits into the camera's frame.
 */
using System.Numerics;
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.Raylib.Rendering;

/// <summary>Lit scenes on the GL device: the same run gives the same picture, and viewports, layers, shadows and the pool behave.</summary>
public sealed class GlSceneTests : IDisposable
{
    GlScene? scene;
    /// <summary>
    /// Static, so the numbering goes on across runs and test instances and a later shot does not
    /// overwrite an earlier one from this process.
    /// </summary>
    static int shots;

    public void Dispose() => scene?.Dispose();

    /// <summary>A floor and a cube under the sun, seen from above the front, with an HDR camera and a copy through a temporary.</summary>
    static RenderCamera Build(bool hdr = true)
    {
        // CubeTop repeats this position, and the LookAt target below, as literals. Move the camera
        // in both places, or the tests sample the wrong pixel.
        var cam = GlScene.Camera(new Vector3(0, 4, -4), new ColorF(0.2f, 0.3f, 0.5f));
        cam.Transform.LookAt(new Vector3(0, 0, 0.8f));
        cam.AllowHdr = hdr;
        cam.Clear = CameraClear.Sky;
        var sun = new SceneObject("sun");
        // Low and from the camera's side: the top of the cube is lit and its long shadow falls behind it, in view.
        sun.Transform.EulerAngles = new Vector3(35, 30, 0);
        sun.AddComponent<LightSource>();
        var floor = new MaterialAsset(BuiltInShaders.Get(BuiltInShaders.Lit)) { Color = new ColorF(0.8f, 0.8f, 0.8f) };
        PrimitiveMeshes.CreateObject(PrimitiveShape.Plane, floor, "floor");
        var red = new MaterialAsset(BuiltInShaders.Get(BuiltInShaders.Lit)) { Color = new ColorF(0.9f, 0.2f, 0.2f) };
        var cube = PrimitiveMeshes.CreateObject(PrimitiveShape.Cube, red, "cube");
        // Raised by half its height so that it stands on the floor, which puts the middle of its
        // top at (0, 1, 0), the point CubeTop projects.
        cube.Transform.Position = new Vector3(0, 0.5f, 0);
        return cam;
    }

    /// <summary>Where the middle of the cube's top lands on the screen, in fractions from the top-left corner.</summary>
    static (float x, float y) CubeTop
    {
        get
        {
            var eye = new Vector3(0, 4, -4);
            var view = ProjectionMatrices.View(eye, SceneTransform.LookRotation(new Vector3(0, 0, 0.8f) - eye, Vector3.UnitY));
            // The aspect is that of the default 160x120 window. Eye, target and point all have x =
            // 0, so the result's x is 0.5; only y depends on the field of view.
            var clip = Vector4.Transform(new Vector4(0, 1, 0, 1), view * ProjectionMatrices.Perspective(60, 160f / 120, 0.3f, 1000));
            // Dividing by W gives -1 to 1, which is mapped to 0 to 1. Y is flipped because clip
            // space points up while Pixels counts rows from the top.
            return ((clip.X / clip.W + 1) / 2, 1 - (clip.Y / clip.W + 1) / 2);
        }
    }

    /// <summary>
    /// The tweak runs after Build, so it can find the cube and the camera, and before the first
    /// frame, so that all three frames are drawn with it.
    /// </summary>
    Pixels Run(Action? tweak = null, int w = 160, int h = 120)
    {
        scene = new GlScene(w, h);
        Build();
        tweak?.Invoke();
        scene.Step(2);
        // Pictures are saved only when the variable names a folder. The request comes before the
        // last Step, so the file shows the same frame that Screen reads.
        if (Environment.GetEnvironmentVariable("GL_TEST_SHOTS") is { } dir) scene.App.RequestScreenshot(Path.Combine(dir, $"shot{++shots}.png"));
        scene.Step();
        var px = scene.Screen();
        Assert.Empty(scene.Errors);
        // Closed here so that a test can call Run again with a fresh engine. Clearing the field
        // keeps Dispose from closing it twice; if an assertion above throws, the field is still
        // set and Dispose does the closing.
        scene.Dispose();
        scene = null;
        return px;
    }

    [WindowFact]
    public void The_same_run_twice_gives_the_same_picture()
    {
        var a = Run();
        var b = Run();
        // Byte for byte, with no tolerance: this works because the clock is manual and both runs
        // draw the same number of frames.
        Assert.Equal(a.Bytes, b.Bytes);
        // And it shows something: the lit top of the red cube, and the lit floor in front of it.
        var top = a.At(CubeTop.x, CubeTop.y);
        Assert.True(top.r > 150 && top.g < 100, $"cube top {top}");
        Assert.True(a.Luma(0.5f, 0.97f) > 100, "the floor is lit");
    }

    [WindowFact]
    public void The_main_lights_shadow_darkens_the_floor_only_when_shadows_are_on()
    {
        // The sun is steep and turned: the cube's shadow falls on the floor beside it, in view.
        var lit = Run(() => PipelineSwitches.AllowMainLightShadows = false);
        // Changes nothing itself, so it relies on the switch set in the first run not carrying
        // over into a new scene.
        var shadowed = Run();
        int darker = 0;
        // Steps one RGBA pixel at a time and leaves alpha out. A pixel counts as darker when its
        // three channels together lose more than 60.
        for (int i = 0; i < lit.Bytes.Length; i += 4)
            if (lit.Bytes[i] + lit.Bytes[i + 1] + lit.Bytes[i + 2] - (shadowed.Bytes[i] + shadowed.Bytes[i + 1] + shadowed.Bytes[i + 2]) > 60) darker++;
        // At 160x120 the upper bound is 19200 / 4 = 4800 pixels: the shadow must be visible, but
        // must not darken the whole picture.
        Assert.InRange(darker, 40, lit.Width * lit.Height / 4);
    }

    [WindowFact]
    public void A_camera_draws_only_in_its_viewport_and_the_rest_of_the_screen_keeps_the_canvas_colour()
    {
        var px = Run(() =>
        {
            Canvas.ClearColor = new ColorF(0, 1, 0);
            var cam = RenderCamera.All[0];
            // The right half of the screen. Column 0.45 * 160 = 72, sampled below, is still left
            // of the edge at 80.
            cam.Viewport = new RectF(0.5f, 0, 0.5f, 1);
            cam.Clear = CameraClear.Color;
            cam.Background = new ColorF(0, 0, 1);
        });
        Assert.True(Pixels.Near(px.At(0.1f, 0.1f), (0, 255, 0)), $"left {px.At(0.1f, 0.1f)}");
        Assert.True(Pixels.Near(px.At(0.45f, 0.9f), (0, 255, 0)), $"left {px.At(0.45f, 0.9f)}");
        // The cube top is where it was in the camera's own picture, squeezed into the right half.
        var top = px.At(0.5f + CubeTop.x / 2, CubeTop.y);
        Assert.True(top.r > 150 && top.g < 100, $"cube top {top}");
    }

    [WindowFact]
    public void A_layer_outside_the_culling_mask_leaves_no_pixels()
    {
        var with = Run();
        var without = Run(() =>
        {
            SceneObject.Find("cube")!.Layer = 9;
            // All bits but the ninth, so the camera skips the cube's new layer and still draws the
            // rest.
            RenderCamera.All[0].CullingMask = ~(1 << 9);
        });
        Assert.True(with.At(CubeTop.x, CubeTop.y).g < 100);
        var floor = without.At(CubeTop.x, CubeTop.y);
        // The grey floor has red and green close together, while the cube's green stays below 100.
        Assert.True(floor.g > 120 && Math.Abs(floor.r - floor.g) < 40, $"floor where the cube was: {floor}");
        var back = Run(() =>
        {
            SceneObject.Find("cube")!.Layer = 9;
            // The shift binds tighter than the or, so this is 512 | 1 = 513: layers 0 and 9. Equal
            // bytes then show that the layer number alone does not change the picture.
            RenderCamera.All[0].CullingMask = 1 << 9 | 1;
        });
        Assert.Equal(with.Bytes, back.Bytes);
    }

    [WindowFact]
    public void Fog_takes_the_far_floor_towards_its_colour()
    {
        var clear = Run();
        var fogged = Run(() =>
        {
            SceneEnvironment.Fog.Enabled = true;
            // Magenta has no green, so fog shows on the grey floor as red pulling away from green.
            // The checks below use that gap as the measure of fog.
            SceneEnvironment.Fog.Color = new ColorF(1, 0, 1);
            SceneEnvironment.Fog.Start = 2;
            SceneEnvironment.Fog.End = 9;
        });
        // The floor near the top of the picture is far away: more fog there than at the bottom.
        var far = fogged.At(0.5f, 0.32f);
        var near = fogged.At(0.5f, 0.97f);
        Assert.True(far.g + 60 < clear.At(0.5f, 0.32f).g && far.r > far.g + 60, $"far floor {far}");
        Assert.True(near.r - near.g < far.r - far.g, $"near floor {near} is foggier than the far one {far}");
    }

    [WindowFact]
    public void A_keyword_picks_its_variant_on_the_gl_device_and_a_global_keyword_counts_too()
    {
        const string source = """
            @pass
            @tag Unlit
            @keywords _BLUE
            @fragment
            void main() {
            #ifdef _BLUE
                o_color = vec4(0.0, 0.0, 1.0, 1.0);
            #else
                o_color = vec4(1.0, 1.0, 0.0, 1.0);
            #endif
            }
            """;
        var shader = new ShaderAsset("Test/Switch") { Source = source };
        // Held outside Paint so that a tweak can reach the material it has just made. Each run
        // paints a new one, so a keyword enabled on one material does not reach the next run.
        MaterialAsset? m = null;
        void Paint()
        {
            m = new MaterialAsset(shader);
            SceneObject.Find("cube")!.GetComponent<MeshDrawer>()!.Material = m;
        }
        var plain = Run(Paint);
        var local = Run(() =>
        {
            Paint();
            m!.EnableKeyword("_BLUE");
        });
        var global = Run(() =>
        {
            Paint();
            ShaderGlobals.EnableKeyword("_BLUE");
        });
        Assert.True(Pixels.Near(plain.At(CubeTop.x, CubeTop.y), (255, 255, 0)), $"{plain.At(CubeTop.x, CubeTop.y)}");
        Assert.True(Pixels.Near(local.At(CubeTop.x, CubeTop.y), (0, 0, 255)), $"{local.At(CubeTop.x, CubeTop.y)}");
        // The global run never touches the material's own keywords, so equal pictures mean that
        // both routes pick the same variant.
        Assert.Equal(local.Bytes, global.Bytes);
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_hdr_camera_target_keeps_values_above_one_that_an_ldr_one_clamps(bool hdrAllowed)
    {
        // Scaling by a quarter after the scene is drawn reveals what the target stored: 4 comes
        // out as 1, but 4 clamped to 1 comes out as 0.25, about 64 of 255.
        var darken = new ShaderAsset("Test/Quarter") { Source = "@pass\n@fragment\nin vec2 v_uv;\nuniform sampler2D _MainTex;\nvoid main() { o_color = texture(_MainTex, v_uv) * 0.25; }\n" };
        var px = Run(() =>
        {
            PipelineSwitches.AllowHdr = hdrAllowed;
            var glow = SceneObject.Find("cube")!.GetComponent<MeshDrawer>()!.Material!;
            glow.SetColor("_EmissionColor", new ColorF(4, 4, 4));
            var asset = new PipelineAsset();
            asset.Renderers.Add(new PipelineRenderer());
            asset.Renderers[0].Features.Add(new Enqueue(new Through(new MaterialAsset(darken)) { Event = PassEvent.AfterTransparents }));
            RenderPipeline.DefaultAsset = asset;
        });
        var top = px.At(CubeTop.x, CubeTop.y);
        if (hdrAllowed) Assert.True(top.r > 230 && top.g > 230, $"a quarter of 4 and more is still white: {top}");
        else Assert.True(top.r is > 40 and < 90, $"clamped to 1, then a quarter: {top}");
    }

    [WindowFact]
    public void A_pass_that_does_not_compile_is_logged_once_and_draws_nothing_while_the_rest_draws()
    {
        // Run cannot be used here, as it asserts that no errors were logged.
        scene = new GlScene();
        Build();
        var broken = new ShaderAsset("Test/Broken") { Source = "@pass\n@tag Forward\n@fragment\nvoid main() { o_color = undefined_thing; }\n" };
        SceneObject.Find("cube")!.GetComponent<MeshDrawer>()!.Material = new MaterialAsset(broken);
        // Three frames, so that a message repeated on each frame would fail the Single check
        // below.
        scene.Step(3);
        Assert.Single(scene.Errors, e => e.Contains("Test/Broken") && e.Contains("does not compile"));
        var px = scene.Screen();
        var where = px.At(CubeTop.x, CubeTop.y);
        // The floor (in the shadow the cube still casts through the engine's own caster), not the cube's red.
        Assert.True(Math.Abs(where.r - where.g) < 30 && where.g > 20, $"the floor shows where the cube would be: {where}");
        Assert.True(px.Luma(0.5f, 0.97f) > 100, "the rest of the scene draws");
    }

    sealed class Through(MaterialAsset material) : RenderPass
    {
        public override void Execute(RenderContext context, CameraFrame frame)
        {
            var cmd = CommandLists.Get("through");
            // Source and destination are the same target, so the material's output replaces the
            // picture it was computed from.
            cmd.Blit(TargetId.CameraColor, TargetId.CameraColor, material);
            context.Execute(cmd);
            CommandLists.Release(cmd);
        }
    }

    [WindowFact]
    public void After_warm_up_a_gl_frame_allocates_no_target_and_compiles_nothing()
    {
        scene = new GlScene();
        Build();
        var copy = PropertyIds.Of("_GlCopy");
        var pass = new CopyBack(copy) { Event = PassEvent.AfterTransparents };
        var asset = new PipelineAsset();
        asset.Renderers.Add(new PipelineRenderer());
        asset.Renderers[0].Features.Add(new Enqueue(pass));
        asset.RequireDepthTexture = true;
        RenderPipeline.DefaultAsset = asset;
        // The warm-up frame has to allocate and compile something; otherwise the zeros asked for
        // below would prove nothing.
        var first = scene.Step();
        Assert.True(first.TargetAllocations > 0 && first.ShaderCompiles > 0);
        for (int i = 0; i < 3; i++)
        {
            var f = scene.Step();
            Assert.Equal((0, 0), (f.TargetAllocations, f.ShaderCompiles));
        }
        // Build allows HDR by default, hence the half-float format. This line and the next each
        // draw one more frame.
        Assert.Equal(TargetFormat.Rgba16F, scene.Step().Cameras[0].Format);
        Assert.Contains("CopyDepth", scene.Step().Cameras[0].Passes);
        Assert.Empty(scene.Errors);
    }

    sealed class CopyBack(int id) : RenderPass
    {
        public override void Execute(RenderContext context, CameraFrame frame)
        {
            var cmd = CommandLists.Get("copy back");
            // The camera's own description without depth, since only colour is copied. It is asked
            // for on each frame, so the zero allocation count in the test means that the target is
            // being reused.
            cmd.GetTemporary(id, frame.TargetDescription with { DepthBits = 0 });
            cmd.Blit(TargetId.CameraColor, TargetId.Temporary(id));
            cmd.Blit(TargetId.Temporary(id), TargetId.CameraColor);
            context.Execute(cmd);
            CommandLists.Release(cmd);
        }
    }

    /// <summary>
    /// Hands the renderer the same pass instance on each call, so Create has nothing to build.
    /// </summary>
    sealed class Enqueue(RenderPass pass) : RenderFeature
    {
        public override void Create() { }
        public override void AddPasses(PipelineRenderer renderer, CameraFrame frame) => renderer.EnqueuePass(pass);
    }
}
