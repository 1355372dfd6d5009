/*
 * Renders small scenes and checks what the pipeline did, in which order, and with which settings.
 * Most tests install features through AssetWith, whose passes log their calls or run a probe
 * delegate in the middle of a frame, and then compare the log with the frame statistics. Pipeline
 * assets, callbacks and switches are static state, so they must be set before the frame that is
 * meant to see them. The remaining tests cover draw filtering, HDR selection, and frames that must
 * continue despite released resources or a throwing feature.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The frame order: callbacks, camera order and stacks, pass events around the pipeline's own steps.</summary>
public sealed class PipelineFrameTests : RenderTest
{
    [Fact]
    public void Feature_passes_run_in_event_order_around_the_pipelines_own_steps()
    {
        var log = new List<string>();
        // The passes are handed over out of event order, so the sorted result below can't come
        // from the order of insertion.
        RenderPipeline.DefaultAsset = AssetWith(new PassFeature(
            new LogPass("post600", PassEvent.AfterPostProcessing, log),
            new LogPass("after500", PassEvent.AfterTransparents, log),
            new LogPass("before250", PassEvent.BeforeOpaques, log),
            new LogPass("after300", PassEvent.AfterOpaques, log),
            new LogPass("beforeSky350", PassEvent.BeforeSky, log)));
        var cam = Camera();
        // The sky clear and the light are there so that DrawSky and MainLightShadow appear among
        // the pipeline's own steps.
        cam.Clear = CameraClear.Sky;
        new SceneObject("sun").AddComponent<LightSource>();

        var stats = Frame();

        Assert.Equal(new[] { "MainLightShadow", "before250", "DrawOpaqueObjects", "after300", "beforeSky350", "DrawSky", "DrawTransparentObjects", "after500", "post600" },
            Assert.Single(stats.Cameras).Passes);
        // Every set-up comes before the first execution, and every clean-up after the last.
        int lastSetup = log.FindLastIndex(s => s.EndsWith(".setup"));
        // Execute entries end in the camera's name, as in "after500.execute:camera", hence
        // Contains rather than EndsWith.
        int firstExec = log.FindIndex(s => s.Contains(".execute"));
        int lastExec = log.FindLastIndex(s => s.Contains(".execute"));
        int firstCleanup = log.FindIndex(s => s.EndsWith(".cleanup"));
        Assert.True(lastSetup < firstExec && lastExec < firstCleanup, string.Join(" ", log));
        // Configure is not batched like set-up: it comes directly before the same pass's execute.
        Assert.Equal("after500.configure", log[log.IndexOf("after500.execute:camera") - 1]);
    }

    [Fact]
    public void Callbacks_bracket_cameras_and_the_render_call_and_the_end_action_runs_once()
    {
        var order = new List<string>();
        var baseCam = Camera("base");
        var overlay = Camera("overlay", role: CameraRole.Overlay);
        baseCam.Stack.Add(overlay);
        RenderPipeline.BeginContextRendering += (_, cams) => order.Add("begin-context:" + string.Join(",", cams.Select(c => c.Name)));
        RenderPipeline.EndContextRendering += (_, cams) => order.Add("end-context:" + string.Join(",", cams.Select(c => c.Name)));
        RenderPipeline.BeginCameraRendering += (_, c) => order.Add("begin:" + c.Name);
        RenderPipeline.EndCameraRendering += (_, c) => order.Add("end:" + c.Name);
        int ran = 0;
        PipelineSwitches.EndOfRenderAction = () => ran++;

        Frames(2);

        // The context callbacks list only the base camera, while the overlay still gets its own
        // begin and end pair after the base has ended. Six entries per frame make 12 for two
        // frames.
        Assert.Equal(new[] { "begin-context:base", "begin:base", "end:base", "begin:overlay", "end:overlay", "end-context:base" }, order.Take(6));
        Assert.Equal(12, order.Count);
        Assert.Equal(1, ran);
        // The slot is emptied once the action has run, which is why two frames raise the counter
        // only to 1.
        Assert.Null(PipelineSwitches.EndOfRenderAction);
    }

    [Fact]
    public void A_new_engine_clears_the_callbacks_and_changes_the_generation()
    {
        int calls = 0, generation = RenderPipeline.Generation;
        RenderPipeline.EndContextRendering += (_, _) => calls++;
        Frames(1);
        App.Dispose();
        using var next = HeadlessEngine.Create(out var clock, out _);
        next.StepFrames(clock, 1);
        // The first engine's frame made the one call. The second engine also rendered a frame, but
        // the handler was gone by then.
        Assert.Equal(1, calls);
        Assert.NotEqual(generation, RenderPipeline.Generation);
    }

    [Fact]
    public void A_frame_without_cameras_still_makes_a_render_call_with_an_empty_list()
    {
        // Starting at -1 separates a callback that never ran from one that got zero cameras.
        int calls = -1;
        RenderPipeline.EndContextRendering += (_, cams) => calls = cams.Count;
        var stats = Frame();
        Assert.Equal(0, calls);
        Assert.Empty(stats.Cameras);
    }

    [Fact]
    public void Base_cameras_render_by_depth_and_overlays_only_inside_a_live_stack()
    {
        var far = Camera("second", depth: 5);
        var near = Camera("first", depth: -1);
        var overlay = Camera("overlay", role: CameraRole.Overlay);
        var gone = Camera("gone overlay", role: CameraRole.Overlay);
        var off = Camera("disabled overlay", role: CameraRole.Overlay);
        // This overlay is enabled but belongs to no stack, so it must not show up in the
        // statistics.
        Camera("loose overlay", role: CameraRole.Overlay);
        near.Stack.AddRange(new[] { gone, off, overlay });
        off.IsEnabled = false;
        // The destroyed camera stays in the stack list as a dead entry, which the pipeline has to
        // skip without losing the live overlay behind it.
        SceneObject.DestroyImmediate(gone.SceneObject);

        var stats = Frame();

        // Depth -1 goes before 5 although that camera was created later, and the overlay follows
        // its base directly, ahead of the next base camera.
        Assert.Equal(new[] { "first", "overlay", "second" }, stats.Cameras.Select(c => c.Name));
        Assert.Equal(CameraRole.Overlay, stats.Cameras[1].Role);
        // The overlay draws in its base camera's target: same size, and it clears depth only (no sky, no shadow).
        Assert.Equal((stats.Cameras[0].Width, stats.Cameras[0].Height), (stats.Cameras[1].Width, stats.Cameras[1].Height));
    }

    [Fact]
    public void Layers_outside_the_culling_mask_are_not_drawn()
    {
        var cam = Camera();
        // The mask is 1 + 8 = 9. Layer 5 has bit 32, and 9 & 32 is 0, so that cube is dropped by
        // layer; the one on layer 0 at z = -20 passes the mask and is dropped by position.
        cam.CullingMask = 1 << 0 | 1 << 3;
        Cube(new Vector3(0, 1, 0), layer: 0);
        Cube(new Vector3(1, 1, 0), layer: 3);
        Cube(new Vector3(-1, 1, 0), layer: 5);
        Cube(new Vector3(0, 1, -20), layer: 0); // behind the camera
        int culled = -1;
        var probe = new LogPass("probe", PassEvent.AfterOpaques) { OnExecute = (_, f) => culled = f.Culled.Drawers.Count };
        RenderPipeline.DefaultAsset = AssetWith(new PassFeature(probe));

        var stats = Frame();

        Assert.Equal(2, culled);
        // Two cubes, one forward pass each (the copy to the screen comes after the camera's render).
        Assert.Equal(2, stats.Cameras[0].Draws);
        // The frame total also counts the copy to the screen: 2 + 1 = 3.
        Assert.Equal(3, stats.Draws);
    }

    [Fact]
    public void An_object_filter_keeps_only_its_layers_and_queues()
    {
        var cam = Camera();
        Cube(new Vector3(0, 1, 0), layer: 0);
        Cube(new Vector3(1, 1, 0), layer: 7);
        var transparent = new MaterialAsset(BuiltInShaders.Get(BuiltInShaders.UnlitTransparent));
        Cube(new Vector3(-1, 1, 0), layer: 7, material: transparent);
        int drawsBefore = 0, drawsAfter = 0;
        var probe = new LogPass("probe", PassEvent.AfterTransparents)
        {
            OnExecute = (ctx, f) =>
            {
                // The counter already holds the frame's earlier draws, so only the difference
                // around the call belongs to it.
                drawsBefore = (int)RenderDiagnostics.Draws;
                // Of the three cubes, one fails the layer test and the transparent one on layer 7
                // fails the queue test, which leaves a single draw.
                ctx.DrawObjects(f.Culled, new DrawSettings(StandardPassTags.Drawn), new ObjectFilter(QueueRange.Opaque, 1 << 7));
                drawsAfter = (int)RenderDiagnostics.Draws;
            },
        };
        RenderPipeline.DefaultAsset = AssetWith(new PassFeature(probe));
        Frame();
        Assert.Equal(1, drawsAfter - drawsBefore);
    }

    [Fact]
    public void The_sky_looks_through_the_view_in_effect_so_a_mirrored_view_sees_the_mirrored_sky_also_with_an_oblique_near_plane()
    {
        var cam = Camera(at: new Vector3(0, 4, -6));
        // The view direction is (0, -4, 2), steep enough that even the upper corners of the image
        // look below the horizon.
        cam.Transform.LookAt(new Vector3(0, 0, -4));
        var mirror = Matrix4x4.CreateReflection(new Plane(Vector3.UnitY, 0));
        var seen = new List<Vector3[]>();
        var probe = new LogPass("probe", PassEvent.AfterTransparents)
        {
            OnExecute = (ctx, f) =>
            {
                seen.Add(SkyDirections(ctx, f));
                // Vectors are rows here, so the left factor applies first: the world is mirrored,
                // then taken into the camera's view.
                var mirrored = mirror * f.View;
                // The mirror plane y = 0 seen from the mirrored view, as a reflection's near plane.
                Matrix4x4.Invert(mirrored, out var toWorld);
                // Planes transform by the inverse transpose of the matrix that moves points; using
                // the view matrix itself would give a wrong plane.
                var plane = Vector4.Transform(new Vector4(0, 1, 0, 0), Matrix4x4.Transpose(toWorld));
                foreach (var projection in new[] { f.Projection, ProjectionMatrices.Oblique(f.Projection, plane) })
                {
                    var cmd = new CommandList();
                    cmd.SetViewProjection(mirrored, projection);
                    // The new matrices must be in effect before the sky is drawn, as the sky is
                    // expected to follow them and not the camera's own.
                    ctx.Execute(cmd);
                    seen.Add(SkyDirections(ctx, f));
                }
            },
        };
        RenderPipeline.DefaultAsset = AssetWith(new PassFeature(probe));
        Frame();
        // The camera looks down at the ground; its mirror image looks up into the sky, at every corner and the centre.
        Assert.All(seen[0], d => Assert.True(d.Y < 0, $"plain {d}"));
        // Entry 0 is the plain view, 1 the mirrored one, 2 the mirrored one with the oblique
        // projection. Mirroring at y = 0 only negates Y: a centre direction of about (0, -0.894,
        // 0.447) becomes (0, 0.894, 0.447).
        for (int i = 0; i < 5; i++)
        {
            var flipped = seen[0][i] with { Y = -seen[0][i].Y };
            Assert.True(Vector3.Distance(flipped, seen[1][i]) < 1e-3f, $"mirrored {seen[1][i]} for {flipped}");
            Assert.True(Vector3.Distance(flipped, seen[2][i]) < 1e-3f, $"oblique {seen[2][i]} for {flipped}");
        }
    }

    /// <summary>Draws the sky and reads the directions its pass sees at the corners and the centre of the screen.</summary>
    Vector3[] SkyDirections(RenderContext ctx, CameraFrame f)
    {
        ctx.DrawSky(f.Camera);
        // The last recorded draw is the sky only as long as nothing else is drawn between these
        // two lines.
        var call = Backend.Recording.LastDraw!.Value;
        // Looks the uniform up by name in the shader variant of that draw and resolves its value
        // for the call. Single throws if the name is missing.
        PropertyValue Uniform(string name) => call.Resolve(call.Variant.Uniforms.Single(x => x.Name == name));
        var inverse = Uniform("u_InverseViewProjection").Matrix;
        var eye = Uniform("u_CameraPosition").Vector;
        return new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(-1, 1), new Vector2(1, 1), Vector2.Zero }.Select(c =>
        {
            // As the sky shader does: the pixel's point at the far plane, seen from the eye.
            var far = Vector4.Transform(new Vector4(c, 1, 1), inverse);
            // The division by W must come before the eye is subtracted. Normalizing then removes
            // the distance, so a projection that only changes depth gives the same direction.
            return Vector3.Normalize(new Vector3(far.X, far.Y, far.Z) / far.W - new Vector3(eye.X, eye.Y, eye.Z));
        }).ToArray();
    }

    [Theory]
    [InlineData(true, true, true, TargetFormat.Rgba16F)]
    [InlineData(true, false, true, TargetFormat.Rgba8)]
    [InlineData(true, true, false, TargetFormat.Rgba8)]
    [InlineData(false, true, true, TargetFormat.Rgba8)]
    public void The_camera_target_is_hdr_only_when_camera_asset_and_quality_allow_it(bool cameraHdr, bool qualityAllows, bool assetSupports, TargetFormat expected)
    {
        // The three flags combine as a logical AND: each later row turns off one of them, and that
        // alone brings the format back to Rgba8.
        var cam = Camera();
        cam.AllowHdr = cameraHdr;
        PipelineSwitches.AllowHdr = qualityAllows;
        RenderPipeline.DefaultAsset = new PipelineAsset { SupportsHdr = assetSupports };
        var c = Assert.Single(Frame().Cameras);
        Assert.Equal(expected, c.Format);
        Assert.Equal(expected != TargetFormat.Rgba8, c.Hdr);
    }

    [Fact]
    public void The_quality_asset_wins_and_switching_away_disposes_the_old_features()
    {
        var first = new PassFeature(new LogPass("first", PassEvent.AfterOpaques));
        var second = new PassFeature(new LogPass("second", PassEvent.AfterOpaques));
        Camera();
        RenderPipeline.DefaultAsset = AssetWith(first);
        Assert.Contains("first", Frame().AllPasses);
        RenderPipeline.QualityAsset = AssetWith(second);
        // Copied to a list so that both checks below look at the same frame.
        var passes = Frame().AllPasses.ToList();
        Assert.Contains("second", passes);
        Assert.DoesNotContain("first", passes);
        // The default asset's feature was created at its first frame and disposed when the quality
        // asset took over.
        Assert.Equal((1, 1), (first.Created, first.Disposed));
        // With no quality asset the default applies again, and its disposed feature is created a
        // second time.
        RenderPipeline.QualityAsset = null;
        Assert.Contains("first", Frame().AllPasses);
        Assert.Equal(2, first.Created);
    }

    [Fact]
    public void A_single_camera_render_inside_a_camera_callback_has_no_context_callbacks_but_render_now_has()
    {
        var main = Camera("main");
        var mirror = Camera("mirror");
        // A disabled camera is left out of the normal frame, so it renders only through the
        // explicit calls below.
        mirror.IsEnabled = false;
        mirror.Kind = CameraKind.Reflection;
        mirror.Target = new RenderTarget(new TargetDescription(64, 32, TargetFormat.Rgba8, 24), "mirror");
        var contexts = new List<string>();
        RenderPipeline.EndContextRendering += (_, cams) => contexts.Add(string.Join(",", cams.Select(c => c.Name)));
        RenderPipeline.BeginCameraRendering += (ctx, c) =>
        {
            // The test for main limits this to one nested render per frame and keeps mirror from
            // starting a render of itself.
            if (c == main) RenderPipeline.RenderSingleCamera(ctx, mirror);
        };

        var stats = Frame();
        // The nested render finishes inside main's begin callback, so mirror is listed first.
        Assert.Equal(new[] { "mirror", "main" }, stats.Cameras.Select(c => c.Name));
        Assert.Equal((64, 32), (stats.Cameras[0].Width, stats.Cameras[0].Height));
        Assert.Equal(new[] { "main" }, contexts);

        contexts.Clear();
        mirror.RenderNow();
        // RenderNow is a render call of its own, so the context callback fires with mirror as its
        // only camera, even though that camera is disabled.
        Assert.Equal(new[] { "mirror" }, contexts);
    }

    [Fact]
    public void Camera_pass_sources_on_the_camera_object_add_passes_for_that_camera_only()
    {
        var withSource = Camera("with");
        // Depth 1 puts this camera second, which the indices in the checks rely on.
        Camera("without", depth: 1);
        var source = withSource.SceneObject.AddComponent<PassSourceProbe>();
        source.Pass = new LogPass("own", PassEvent.AfterTransparents);
        var stats = Frame();
        Assert.Contains("own", stats.Cameras[0].Passes);
        Assert.DoesNotContain("own", stats.Cameras[1].Passes);
    }

    [Fact]
    public void Released_materials_meshes_shaders_and_targets_are_none_to_the_pipeline()
    {
        var cam = Camera();
        var a = Cube(new Vector3(0, 1, 0));
        var b = Cube(new Vector3(1, 1, 0));
        var c = Cube(new Vector3(-1, 1, 0));
        var d = Cube(new Vector3(0, 2, 0));
        var gone = new RenderTarget(new TargetDescription(8, 8));
        gone.Release();
        cam.Target = gone;
        // Baseline: all four cubes draw while their resources are alive, so the later count of 0
        // comes from the releases alone.
        Assert.Equal(4, Frame().Cameras[0].Draws);
        a.Material!.Release();
        // A separate mesh is built from the cube's data, so that releasing it leaves the built-in
        // cube mesh alive for the other drawers.
        var mesh = new MeshAsset("temporary") { Positions = PrimitiveMeshes.Get(PrimitiveShape.Cube).Positions };
        mesh.Indices = PrimitiveMeshes.Get(PrimitiveShape.Cube).Indices;
        b.Mesh = mesh;
        mesh.Release();
        var shader = new ShaderAsset("Test/Gone") { Source = "@pass\n@tag Forward\n@fragment\nvoid main(){ o_color = vec4(1.0); }\n" };
        c.Material = new MaterialAsset(shader);
        shader.Release();
        SceneObject.Destroy(d.SceneObject);
        // One frame runs between Destroy and the measured frame, so the count is taken after the
        // destruction has had a frame to take effect.
        Frames(1);
        var stats = Frame();
        Assert.Equal(0, stats.Cameras[0].Draws);
        Assert.Equal((1280, 720), (stats.Cameras[0].Width, stats.Cameras[0].Height));
        // Dead resources are skipped silently; they must not be reported as errors.
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_throwing_feature_is_logged_and_the_frame_goes_on()
    {
        Camera();
        var ok = new LogPass("ok", PassEvent.AfterOpaques);
        // The throwing feature comes first, so finding "ok" shows that the features after it still
        // get their turn.
        RenderPipeline.DefaultAsset = AssetWith(new ThrowingFeature(), new PassFeature(ok));
        var stats = Frame();
        Assert.Contains("ok", stats.AllPasses);
        Assert.Contains(Errors, e => e.Contains("feature broke"));
    }

    [Fact]
    public void A_nested_pass_is_named_after_its_feature_in_the_diagnostics()
    {
        Camera();
        RenderPipeline.DefaultAsset = AssetWith(new NestingFeature());
        Assert.Contains("NestingFeature.InnerPass", Frame().AllPasses);
    }

    sealed class NestingFeature : RenderFeature
    {
        /// <summary>
        /// One pass instance is enqueued again for each camera, and it sets no name, so the
        /// diagnostics derive "NestingFeature.InnerPass" from the nested type.
        /// </summary>
        readonly InnerPass pass = new();
        public override void Create() { }
        public override void AddPasses(PipelineRenderer renderer, CameraFrame frame) => renderer.EnqueuePass(pass);

        sealed class InnerPass : RenderPass { }
    }

    sealed class ThrowingFeature : RenderFeature
    {
        public override void Create() { }
        /// <summary>
        /// Throws while passes are being collected, not in Create, so the failure happens during
        /// the frame.
        /// </summary>
        public override void AddPasses(PipelineRenderer renderer, CameraFrame frame) => throw new InvalidOperationException("feature broke");
    }
}

/// <summary>
/// Component that hands a test's pass to the renderer for the camera on the same object. Until Pass
/// is set it adds nothing, so it can be attached first and filled in afterwards.
/// </summary>
public sealed class PassSourceProbe : Component, ICameraPassSource
{
    public RenderPass? Pass;

    public void AddCameraPasses(PipelineRenderer renderer, CameraFrame frame)
    {
        if (Pass != null) renderer.EnqueuePass(Pass);
    }
}
