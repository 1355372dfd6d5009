/*
 * Draws cameras by running each one's sorted passes on the attached device. RenderFrame picks and
 * orders the frame's base cameras and hands them to RenderCall; RenderStack draws a base camera
 * and its overlays into one temporary colour target, then copies that to the output; RenderOne
 * culls, queues, sorts and runs the passes of a single camera. They share static state: a pool of
 * contexts indexed by nesting depth, one command list for the pass steps, the global shader
 * properties, and a statistics record that is published when the frame ends.
 */
using System.Numerics;

namespace Engine.Rendering;

public static partial class RenderPipeline
{
    /// <summary>
    /// Indexed by contextDepth: a render started from inside another one takes the next entry, so
    /// it does not overwrite the frame data, targets and matrices of the render it interrupts.
    /// </summary>
    static readonly List<RenderContext> contexts = new();
    static int contextDepth;
    /// <summary>
    /// Made on first use, so a camera rendered between two frames is listed in the record that the
    /// next RenderFrame publishes.
    /// </summary>
    static FrameStats? pending;
    static readonly List<RenderCamera> frameCameras = new();
    /// <summary>
    /// List.Sort is not stable, so cameras of equal Depth need enableOrder to keep the same order
    /// from frame to frame.
    /// </summary>
    static readonly Comparison<RenderCamera> cameraOrder = (a, b) =>
    {
        int c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.enableOrder.CompareTo(b.enableOrder);
    };

    /// <summary>
    /// These pass objects serve every camera, so whatever one stores during a render must be given
    /// up in its clean-up, as ShadowMapPass does with its map.
    /// </summary>
    static readonly ShadowMapPass shadowPass = new();
    static readonly ObjectsPass opaquePass = new("DrawOpaqueObjects", PassEvent.BeforeOpaques, QueueRange.Opaque, SortMode.Opaque, opaque: true);
    static readonly DepthCopyPass depthCopyPass = new();
    static readonly SkyPass skyPass = new();
    static readonly ObjectsPass transparentPass = new("DrawTransparentObjects", PassEvent.BeforeTransparents, QueueRange.Transparent, SortMode.Transparent, opaque: false);
    static readonly CommandList stepCommands = new("pipeline");

    static FrameStats Pending => pending ??= new FrameStats { Frame = GameClock.FrameCount };

    /// <summary>
    /// The frame's rendering step: every enabled base camera of the game, preview and scene-view kinds in depth order
    /// as one render call, then the frame's clean-up and diagnostics.
    /// </summary>
    internal static void RenderFrame()
    {
        if (device == null) return;
        // Running totals, read before any work; the same totals read after EndFrame give the
        // frame's share. Draws going from 500 to 620 adds 120.
        long allocations = RenderTargets.Allocations, reuses = TemporaryTargets.Reuses, compiles = RenderDiagnostics.TotalShaderCompiles, draws = RenderDiagnostics.Draws;
        var stats = Pending;
        stats.GlobalKeywords = ShaderGlobals.EnabledKeywords;
        device.BeginFrame(Canvas.ClearColor);

        frameCameras.Clear();
        foreach (var c in RenderRegistry.Cameras)
            if (c.Role == CameraRole.Base && c.Kind != CameraKind.Reflection) frameCameras.Add(c);
        frameCameras.Sort(cameraOrder);
        // The array is a copy, so callbacks that receive it keep a stable list even when
        // frameCameras is refilled.
        RenderCall(frameCameras.ToArray());

        // External shadow matrices hold for one frame: whoever supplies them must set them again
        // before the next.
        ShadowOverrides.UseExternal = false;
        device.EndFrame();
        TemporaryTargets.Trim(GameClock.FrameCount);

        stats.TargetAllocations += (int)(RenderTargets.Allocations - allocations);
        stats.TargetReuses += (int)(TemporaryTargets.Reuses - reuses);
        stats.ShaderCompiles += (int)(RenderDiagnostics.TotalShaderCompiles - compiles);
        stats.Draws += (int)(RenderDiagnostics.Draws - draws);
        stats.TargetsLive = RenderTargets.Live;
        // Dropped before publishing, so a camera rendered from here on starts a new record instead
        // of adding to the published one.
        pending = null;
        RenderDiagnostics.Publish(stats);
    }

    /// <summary>One render call: context callbacks around the cameras' renders, then the one-shot end action.</summary>
    internal static void RenderCall(IReadOnlyList<RenderCamera> cameras)
    {
        if (device == null) return;
        // Taken before the depth goes up: the context callbacks get this context, while
        // RenderStack takes the one a level deeper.
        var context = Context();
        contextDepth++;
        try
        {
            Raise(BeginContextRendering, context, cameras);
            // Checked again here because a callback or an earlier camera's render may have
            // destroyed a camera since the list was made.
            foreach (var c in cameras)
                if (c != null && c.IsAlive && c.Role == CameraRole.Base) RenderStack(c, stackToo: true);
            Raise(EndContextRendering, context, cameras);
        }
        finally
        {
            contextDepth--;
        }
        var last = PipelineSwitches.EndOfRenderAction;
        // Cleared before it runs, so an action that sets a new one leaves that for the next render
        // call.
        PipelineSwitches.EndOfRenderAction = null;
        if (last != null) Component.Guard(last);
    }

    /// <summary>
    /// Returns the context of the current depth, growing the pool as needed. Callers raise
    /// contextDepth afterwards and lower it in a finally block; the device must not be null.
    /// </summary>
    static RenderContext Context()
    {
        while (contexts.Count <= contextDepth) contexts.Add(new RenderContext(device!));
        return contexts[contextDepth];
    }

    /// <summary>Renders a base camera (with its overlays when asked) into one colour target and copies that to its output.</summary>
    static void RenderStack(RenderCamera baseCamera, bool stackToo)
    {
        // Put back in the finally block, since this render may be nested in another camera's.
        var saved = RenderCamera.Current;
        var context = Context();
        contextDepth++;
        try
        {
            RenderCamera.Current = baseCamera;
            Raise(BeginCameraRendering, context, baseCamera);
            // The callback just raised may have destroyed the camera.
            if (!baseCamera.IsAlive) return;
            var asset = ActiveAsset;
            var rect = baseCamera.PixelRect;
            // Below one pixel the target's size would truncate to 0, so nothing is drawn, but the
            // end callback still pairs with the begin callback.
            if (rect.Width < 1 || rect.Height < 1)
            {
                Raise(EndCameraRendering, context, baseCamera);
                return;
            }
            bool hdr = baseCamera.AllowHdr && asset.SupportsHdr && PipelineSwitches.AllowHdr;
            var desc = new TargetDescription((int)rect.Width, (int)rect.Height, hdr ? GraphicsCaps.DefaultHdrFormat : GraphicsCaps.DefaultLdrFormat, 24)
            {
                Samples = baseCamera.AllowMsaa ? 4 : 1,
            };
            // Null stands for the screen, which is also where a camera goes whose target is no
            // longer alive.
            var output = baseCamera.Target is { IsAlive: true } t ? t : null;
            // Taken from the pool directly, not through the context: EndCamera releases the
            // context's own temporaries after each camera, and this image must last through all
            // overlays.
            var colour = TemporaryTargets.Get(desc, "_CameraColorTexture");

            // Gathered before the base camera draws, because its frame data already has to say
            // whether it is the last of the stack.
            var overlays = new List<RenderCamera>();
            if (stackToo)
                foreach (var o in baseCamera.Stack)
                    if (o != null && o.IsAlive && o.IsActiveAndEnabled && o.Role == CameraRole.Overlay && o != baseCamera) overlays.Add(o);

            RenderOne(context, baseCamera, colour, desc, hdr, rect, isBase: true, isLast: overlays.Count == 0);
            Raise(EndCameraRendering, context, baseCamera);
            for (int i = 0; i < overlays.Count; i++)
            {
                var o = overlays[i];
                RenderCamera.Current = o;
                Raise(BeginCameraRendering, context, o);
                if (o.IsAlive) RenderOne(context, o, colour, desc, hdr, rect, isBase: false, isLast: i == overlays.Count - 1);
                Raise(EndCameraRendering, context, o);
            }

            // The camera's image goes to its place in the output.
            context.Bind(output, null, output == null, rect);
            context.FullScreen(colour, null, 0);
            // Given back after the copy, which reads it.
            TemporaryTargets.Release(colour);
        }
        finally
        {
            contextDepth--;
            RenderCamera.Current = saved;
        }
    }

    static void RenderOne(RenderContext context, RenderCamera camera, RenderTarget colour, TargetDescription desc, bool hdr, RectF outputRect,
        bool isBase, bool isLast)
    {
        var asset = ActiveAsset;
        var renderer = asset.Renderer(camera.RendererIndex);
        renderer.EnsureCreated();
        var light = LightSource.Main;
        // One frame object per context, refilled for each camera of the stack; a pass that keeps
        // it beyond its own camera will read another's values.
        var f = context.Frame;
        f.Camera = camera;
        f.Renderer = renderer;
        f.TargetDescription = desc;
        f.IsHdr = hdr;
        f.IsBaseCamera = isBase;
        f.IsLastCameraInStack = isLast;
        // Starts at 0,0 because passes draw into the camera's own target; the offset within the
        // output applies at the final copy.
        f.PixelRect = new RectF(0, 0, desc.Width, desc.Height);
        f.View = camera.WorldToCamera;
        // An overlay draws into the base camera's image, so it takes that image's aspect, e.g.
        // 1920 / 1080 = 1.78, unless its matrices are overridden.
        f.Projection = isBase || camera.HasMatrixOverrides ? camera.ProjectionMatrix : camera.ProjectionFor(outputRect.Width / outputRect.Height);
        f.DeltaTime = GameClock.DeltaTime;
        f.RendersShadows = isBase && asset.MainLightShadows && PipelineSwitches.AllowMainLightShadows && camera.RenderShadows && light is { CastsShadows: true };
        f.HasDepthTexture = camera.DepthTexture == CameraOption.On ||
                            (camera.DepthTexture == CameraOption.UsePipeline && (asset.RequireDepthTexture || PipelineSwitches.RequireDepthTexture));
        RenderContext.CullInto(f.Culled, new CullSettings { View = f.View, Projection = f.Projection, CullingMask = camera.CullingMask, CameraPosition = camera.Transform.Position });

        var stats = new CameraStats
        {
            Name = camera.SceneObject.Name, Kind = camera.Kind, Role = camera.Role, Width = desc.Width, Height = desc.Height, Format = desc.Format, Hdr = hdr,
        };
        Pending.Cameras.Add(stats);
        context.BeginCamera(colour, stats);
        try
        {
            SetCameraGlobals(f, light);
            var queue = renderer.Queue;
            queue.Clear();
            if (f.RendersShadows) queue.Add(shadowPass);
            queue.Add(opaquePass);
            if (f.HasDepthTexture) queue.Add(depthCopyPass);
            if (isBase && camera.Clear == CameraClear.Sky) queue.Add(skyPass);
            queue.Add(transparentPass);
            foreach (var feature in renderer.Features)
                if (feature != null && feature.IsActive) Component.Guard(() => feature.AddPasses(renderer, f));
            foreach (var comp in camera.SceneObject.Components)
                if (comp is ICameraPassSource src && comp.IsAlive) Component.Guard(() => src.AddCameraPasses(renderer, f));
            // The queue belongs to the renderer and is cleared for each camera, so a nested render
            // with the same renderer would empty it; the loops below run on this copy.
            var passes = queue.ToArray();
            StableSort(passes);

            context.BindCameraTarget();
            context.ClearCurrent(ClearFor(camera, isBase), camera.Clear == CameraClear.Sky ? SceneEnvironment.Sky.Horizon : camera.Background);

            // Every set-up runs before the first Execute, so a pass can rely on what a later pass
            // prepares in its set-up.
            foreach (var p in passes)
            {
                Component.Guard(() => p.OnCameraSetup(stepCommands, f));
                RunStep(context);
            }
            foreach (var p in passes)
            {
                // Passes outlive the camera, so the last configuration is wiped first. A target
                // chosen in OnCameraSetup is lost here; it has to be chosen in Configure.
                p.ResetTarget();
                Component.Guard(() => p.Configure(stepCommands, desc));
                RunStep(context);
                // A colour id that resolves to nothing falls back to the camera's image. Without a
                // depth id the colour target's own depth is used, and a target lacking depth binds
                // none.
                var color = context.Resolve(p.ConfiguredColor) ?? colour;
                var depth = p.ConfiguredDepth.IsNone ? color : context.Resolve(p.ConfiguredDepth);
                context.Bind(color, depth is { HasDepth: true } ? depth : null, false);
                context.ClearCurrent(p.ConfiguredClearFlags, p.ConfiguredClearColor);
                // Undoes what the previous pass left: the shadow pass, for one, leaves the light's
                // matrices in effect.
                context.SetCameraMatrices(f.View, f.Projection);
                context.ResetPassState();
                Component.Guard(() => p.Execute(context, f));
                stats.Passes.Add(p.Name);
            }
            // Waits until all passes have run, because later passes may sample what an earlier one
            // made, such as the shadow map released here.
            foreach (var p in passes)
            {
                Component.Guard(() => p.OnCameraCleanup(stepCommands));
                RunStep(context);
            }
        }
        finally
        {
            context.EndCamera();
        }
    }

    /// <summary>
    /// Empties the shared list after running it, or the next step would run the same commands
    /// again.
    /// </summary>
    static void RunStep(RenderContext context)
    {
        if (stepCommands.Count == 0) return;
        Component.Guard(() => context.Execute(stepCommands));
        stepCommands.Clear();
    }

    /// <summary>
    /// An overlay set to Color or Sky clears depth alone, which keeps the image of the cameras
    /// beneath it.
    /// </summary>
    static ClearFlags ClearFor(RenderCamera c, bool isBase) => c.Clear switch
    {
        CameraClear.Color or CameraClear.Sky => isBase ? ClearFlags.All : ClearFlags.Depth,
        CameraClear.DepthOnly => ClearFlags.Depth,
        _ => ClearFlags.None,
    };

    static void StableSort(RenderPass[] passes)
    {
        // Insertion sort: stable, and the lists are short.
        for (int i = 1; i < passes.Length; i++)
        {
            var p = passes[i];
            int j = i - 1;
            while (j >= 0 && Later(passes[j], p))
            {
                passes[j + 1] = passes[j];
                j--;
            }
            passes[j + 1] = p;
        }

        // Strictly later, so full ties keep their queue order. A feature's pass at BeforeSky (tier
        // 0) moves ahead of SkyPass (tier 1), although it was queued after it.
        static bool Later(RenderPass a, RenderPass b) => (int)a.Event != (int)b.Event ? (int)a.Event > (int)b.Event : a.Tier > b.Tier;
    }

    static readonly int TimeId = PropertyIds.Of("u_Time"), CameraPositionId = PropertyIds.Of("u_CameraPosition"),
        ScreenParamsId = PropertyIds.Of("u_ScreenParams"), InverseVpId = PropertyIds.Of("u_InverseViewProjection"),
        LightDirId = PropertyIds.Of("u_MainLightDirection"), LightColorId = PropertyIds.Of("u_MainLightColor"),
        AmbientId = PropertyIds.Of("u_AmbientColor"), FogColorId = PropertyIds.Of("u_FogColor"), FogParamsId = PropertyIds.Of("u_FogParams"),
        ZenithId = PropertyIds.Of("u_SkyZenith"), HorizonId = PropertyIds.Of("u_SkyHorizon"), GroundId = PropertyIds.Of("u_SkyGround"),
        ShadowParamsId = PropertyIds.Of("u_ShadowParams");

    /// <summary>The engine's own globals of a camera's render (the "u_" names of docs/render-pipeline.md).</summary>
    static void SetCameraGlobals(CameraFrame f, LightSource? light)
    {
        var g = ShaderGlobals.Properties;
        g.SetVector(TimeId, new Vector4(GameClock.Time, GameClock.DeltaTime, GameClock.FrameCount, GameClock.RealtimeSinceStartup));
        var pos = f.Camera.Transform.Position;
        // The eye comes from the view matrix, which can differ from the transform when matrices
        // are overridden; the transform serves when the view has no inverse.
        if (Matrix4x4.Invert(f.View, out var camToWorld)) pos = camToWorld.Translation;
        g.SetVector(CameraPositionId, new Vector4(pos, 1));
        var d = f.TargetDescription;
        g.SetVector(ScreenParamsId, new Vector4(d.Width, d.Height, 1f / d.Width, 1f / d.Height));
        g.SetMatrix(InverseVpId, Matrix4x4.Invert(f.View * f.Projection, out var inv) ? inv : Matrix4x4.Identity);
        if (light != null)
        {
            // Negated to point towards the light. The last component is 1 with a light and 0
            // without.
            g.SetVector(LightDirId, new Vector4(-light.Direction, 1));
            var c = light.Color;
            g.SetVector(LightColorId, new Vector4(c.R * light.Intensity, c.G * light.Intensity, c.B * light.Intensity, 1));
        }
        else
        {
            g.SetVector(LightDirId, Vector4.Zero);
            g.SetVector(LightColorId, Vector4.Zero);
        }
        g.SetColor(AmbientId, SceneEnvironment.AmbientColor);
        var fog = SceneEnvironment.Fog;
        g.SetColor(FogColorId, fog.Color);
        // The last component selects the fog: 0 off, 1 linear, 2 any other mode.
        g.SetVector(FogParamsId, new Vector4(fog.Start, fog.End, fog.Density, !fog.Enabled ? 0 : fog.Mode == FogMode.Linear ? 1 : 2));
        var sky = SceneEnvironment.Sky;
        g.SetColor(ZenithId, sky.Zenith);
        g.SetColor(HorizonId, sky.Horizon);
        g.SetColor(GroundId, sky.Ground);
        // Globals persist between cameras, so this drops the previous camera's shadow settings;
        // ShadowMapPass, when queued, sets them again later.
        g.SetVector(ShadowParamsId, Vector4.Zero);
    }
}
