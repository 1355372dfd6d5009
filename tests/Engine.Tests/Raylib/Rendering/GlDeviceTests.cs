/*
 * Renders small scenes through the pipeline on a real GL device and compares pixels read back from
 * the screen or a render target. Each test opens a GlScene, sets up cameras, materials and passes,
 * steps or renders on demand, then samples positions given as fractions of the image, with (0, 0)
 * at the top left. The helper pass and feature at either end of the class put a chain of blits
 * into the pipeline for the orientation test.
 */
using System.Numerics;
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.Raylib.Rendering;

/// <summary>The render pipeline on the GL device: what lands on the pixels.</summary>
public sealed class GlDeviceTests : IDisposable
{
    /// <summary>
    /// Stays null until Open succeeds, so Dispose also works when no scene was created.
    /// </summary>
    GlScene? scene;

    GlScene Open(int w = 160, int h = 120) => scene = new GlScene(w, h);

    public void Dispose() => scene?.Dispose();

    static readonly (int, int, int) Red = (255, 0, 0), Green = (0, 255, 0), Blue = (0, 0, 255), White = (255, 255, 255);

    /// <summary>Copies a texture through temporaries, a material pass, the camera colour and the screen image.</summary>
    sealed class ChainPass(TextureAsset source, MaterialAsset tint) : RenderPass
    {
        /// <summary>
        /// Optional extra destination for the first temporary, letting a test inspect an early copy
        /// apart from the final screen.
        /// </summary>
        public RenderTarget? Kept;

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            int a = PropertyIds.Of("_ChainA"), b = PropertyIds.Of("_ChainB");
            var cmd = CommandLists.Get("chain");
            cmd.GetTemporary(a, 32, 32);
            // Takes the camera target's description but drops depth, since this temporary only
            // carries colour between blits.
            cmd.GetTemporary(b, frame.TargetDescription with { DepthBits = 0 });
            cmd.Blit(source, TargetId.Temporary(a));
            cmd.Blit(TargetId.Temporary(a), TargetId.Temporary(b), tint);
            cmd.Blit(TargetId.Temporary(b), TargetId.CameraColor);
            // Source and destination are the same target here, so the chain also covers a blit
            // that reads the image it replaces.
            cmd.Blit(TargetId.CameraColor, TargetId.CameraColor, tint);
            if (Kept != null) cmd.Blit(TargetId.Temporary(a), Kept);
            // The releases are recorded after the last blit that reads either temporary, and the
            // list is executed before it is handed back.
            cmd.ReleaseTemporary(a);
            cmd.ReleaseTemporary(b);
            context.Execute(cmd);
            CommandLists.Release(cmd);
        }
    }

    [WindowFact]
    public void No_copy_or_draw_flips_the_image()
    {
        var s = Open();
        var cam = GlScene.Camera(new Vector3(0, 0, -5), ColorF.Black);
        var tint = new MaterialAsset(BuiltInShaders.Get(BuiltInShaders.Unlit)); // white × source: a copy through a material pass
        var kept = new RenderTarget(new TargetDescription(32, 32), "kept");
        var chain = new ChainPass(BuiltInTextures.OrientationChart(8), tint) { Kept = kept, Event = PassEvent.AfterTransparents };
        var asset = new PipelineAsset();
        asset.Renderers.Add(new PipelineRenderer());
        asset.Renderers[0].Features.Add(new OnePass(chain));
        // The asset must be in place before the step, because that step renders the frame being
        // checked.
        RenderPipeline.DefaultAsset = asset;
        s.Step();

        // The four corners have different colours, so a flip on either axis shows up. The kept
        // target has been through two blits and the screen through the longer chain, so a failure
        // message tells which route turned the image.
        foreach (var (what, img) in new[] { ("target", s.Read(kept)), ("screen", s.Screen()) })
        {
            Assert.True(Pixels.Near(img.At(0.1f, 0.1f), Red), $"{what} top-left is {img.At(0.1f, 0.1f)}");
            Assert.True(Pixels.Near(img.At(0.9f, 0.1f), Green), $"{what} top-right is {img.At(0.9f, 0.1f)}");
            Assert.True(Pixels.Near(img.At(0.1f, 0.9f), Blue), $"{what} bottom-left is {img.At(0.1f, 0.9f)}");
            Assert.True(Pixels.Near(img.At(0.9f, 0.9f), White), $"{what} bottom-right is {img.At(0.9f, 0.9f)}");
        }
        Assert.Empty(s.Errors);
        Assert.True(cam.IsAlive);
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_overlay_camera_draws_its_layer_over_the_base_camera_in_the_same_target(bool transparent)
    {
        var s = Open();
        var baseCam = GlScene.Camera(new Vector3(0, 0, -10), new ColorF(1, 0, 0));
        // Mask 1 selects layer 0 only. The quad sits on layer 4, so blue pixels can only come from
        // the overlay, whose mask is 1 << 4 = 16.
        baseCam.CullingMask = 1;
        var overlay = GlScene.Camera(new Vector3(0, 0, -10), ColorF.Black, "overlay");
        overlay.Role = CameraRole.Overlay;
        overlay.Projection = ProjectionMode.Orthographic;
        overlay.CullingMask = 1 << 4;
        // Clearing depth alone keeps the base camera's red wherever the quad does not reach, which
        // the corner check relies on.
        overlay.Clear = CameraClear.DepthOnly;
        baseCam.Stack.Add(overlay);
        // Alpha is 1, so the transparent shader must give the same pure blue as the opaque one.
        var m = new MaterialAsset(BuiltInShaders.Get(transparent ? BuiltInShaders.UnlitTransparent : BuiltInShaders.Unlit)) { Color = new ColorF(0, 0, 1, 1) };
        var quad = PrimitiveMeshes.CreateObject(PrimitiveShape.Quad, m);
        quad.Layer = 4;
        quad.Transform.LocalScale = new Vector3(4, 4, 1);
        s.Step();
        var img = s.Screen();
        Assert.True(Pixels.Near(img.At(0.5f, 0.5f), Blue), $"centre is {img.At(0.5f, 0.5f)}");
        Assert.True(Pixels.Near(img.At(0.05f, 0.05f), Red), $"corner is {img.At(0.05f, 0.05f)}");
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mirrored_view_shows_one_sided_faces_only_with_inverted_culling(bool invert)
    {
        var s = Open();
        // A one-sided red quad at z = 0 facing +z, and a camera at z = -5 that sees only its back.
        var quad = PrimitiveMeshes.CreateObject(PrimitiveShape.Quad, new MaterialAsset(BuiltInShaders.Get(BuiltInShaders.Unlit)) { Color = new ColorF(1, 0, 0) });
        quad.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        quad.Transform.LocalScale = new Vector3(3, 3, 1);
        var mirror = GlScene.Camera(new Vector3(0, 0, -5), ColorF.Black, "mirror");
        mirror.Kind = CameraKind.Reflection;
        // Disabled so that the ordinary step leaves it alone; the explicit RenderNow draws it
        // while the culling switch is set.
        mirror.IsEnabled = false;
        mirror.Target = new RenderTarget(new TargetDescription(32, 32, TargetFormat.Rgba8, 24), "reflection");
        // Seen in a mirror at z = 2 (z becomes 4 - z), the camera looks at the quad's front; the reflection flips winding.
        var reflect = Matrix4x4.CreateScale(1, 1, -1) * Matrix4x4.CreateTranslation(0, 0, 4);
        // With row vectors the left matrix applies first, so the world is mirrored before the view
        // transform. The quad's z = 0 becomes 4, which is 9 units in front of the camera at z =
        // -5.
        mirror.WorldToCamera = reflect * mirror.WorldToCamera;
        s.Step();
        RenderPipeline.InvertCulling = invert;
        mirror.RenderNow();
        // The switch is static and would carry over into later renders if left on.
        RenderPipeline.InvertCulling = false;
        var centre = s.Read(mirror.Target).At(0.5f, 0.5f);
        // Without inversion the mirrored front face counts as a back face and is culled, leaving
        // the black clear colour.
        Assert.True(invert ? Pixels.Near(centre, Red) : Pixels.Near(centre, (0, 0, 0)), $"invert {invert}: centre {centre}");
    }

    /// <summary>
    /// Wraps a pass the test has already built, so Create has nothing to do and the same instance
    /// is enqueued whenever passes are collected.
    /// </summary>
    sealed class OnePass(RenderPass pass) : RenderFeature
    {
        public override void Create() { }
        public override void AddPasses(PipelineRenderer renderer, CameraFrame frame) => renderer.EnqueuePass(pass);
    }
}
