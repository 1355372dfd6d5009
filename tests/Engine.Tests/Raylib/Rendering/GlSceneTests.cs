using System.Numerics;
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.Raylib.Rendering;

/// <summary>Lit scenes on the GL device: the same run gives the same picture, and viewports, layers, shadows and the pool behave.</summary>
public sealed class GlSceneTests : IDisposable
{
    GlScene? scene;
    static int shots;

    public void Dispose() => scene?.Dispose();

    /// <summary>A floor and a cube under the sun, seen from above the front, with an HDR camera and a copy through a temporary.</summary>
    static RenderCamera Build(bool hdr = true)
    {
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
            var clip = Vector4.Transform(new Vector4(0, 1, 0, 1), view * ProjectionMatrices.Perspective(60, 160f / 120, 0.3f, 1000));
            return ((clip.X / clip.W + 1) / 2, 1 - (clip.Y / clip.W + 1) / 2);
        }
    }

    Pixels Run(Action? tweak = null, int w = 160, int h = 120)
    {
        scene = new GlScene(w, h);
        Build();
        tweak?.Invoke();
        scene.Step(2);
        if (Environment.GetEnvironmentVariable("GL_TEST_SHOTS") is { } dir) scene.App.RequestScreenshot(Path.Combine(dir, $"shot{++shots}.png"));
        scene.Step();
        var px = scene.Screen();
        Assert.Empty(scene.Errors);
        scene.Dispose();
        scene = null;
        return px;
    }

    [WindowFact]
    public void The_same_run_twice_gives_the_same_picture()
    {
        var a = Run();
        var b = Run();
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
        var shadowed = Run();
        int darker = 0;
        for (int i = 0; i < lit.Bytes.Length; i += 4)
            if (lit.Bytes[i] + lit.Bytes[i + 1] + lit.Bytes[i + 2] - (shadowed.Bytes[i] + shadowed.Bytes[i + 1] + shadowed.Bytes[i + 2]) > 60) darker++;
        Assert.InRange(darker, 40, lit.Width * lit.Height / 4);
    }

    [WindowFact]
    public void A_camera_draws_only_in_its_viewport_and_the_rest_of_the_screen_keeps_the_canvas_colour()
    {
        var px = Run(() =>
        {
            Canvas.ClearColor = new ColorF(0, 1, 0);
            var cam = RenderCamera.All[0];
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
            RenderCamera.All[0].CullingMask = ~(1 << 9);
        });
        Assert.True(with.At(CubeTop.x, CubeTop.y).g < 100);
        var floor = without.At(CubeTop.x, CubeTop.y);
        Assert.True(floor.g > 120 && Math.Abs(floor.r - floor.g) < 40, $"floor where the cube was: {floor}");
        var back = Run(() =>
        {
            SceneObject.Find("cube")!.Layer = 9;
            RenderCamera.All[0].CullingMask = 1 << 9 | 1;
        });
        Assert.Equal(with.Bytes, back.Bytes);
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
        var first = scene.Step();
        Assert.True(first.TargetAllocations > 0 && first.ShaderCompiles > 0);
        for (int i = 0; i < 3; i++)
        {
            var f = scene.Step();
            Assert.Equal((0, 0), (f.TargetAllocations, f.ShaderCompiles));
        }
        Assert.Equal(TargetFormat.Rgba16F, scene.Step().Cameras[0].Format);
        Assert.Contains("CopyDepth", scene.Step().Cameras[0].Passes);
        Assert.Empty(scene.Errors);
    }

    sealed class CopyBack(int id) : RenderPass
    {
        public override void Execute(RenderContext context, CameraFrame frame)
        {
            var cmd = CommandLists.Get("copy back");
            cmd.GetTemporary(id, frame.TargetDescription with { DepthBits = 0 });
            cmd.Blit(TargetId.CameraColor, TargetId.Temporary(id));
            cmd.Blit(TargetId.Temporary(id), TargetId.CameraColor);
            context.Execute(cmd);
            CommandLists.Release(cmd);
        }
    }

    sealed class Enqueue(RenderPass pass) : RenderFeature
    {
        public override void Create() { }
        public override void AddPasses(PipelineRenderer renderer, CameraFrame frame) => renderer.EnqueuePass(pass);
    }
}
