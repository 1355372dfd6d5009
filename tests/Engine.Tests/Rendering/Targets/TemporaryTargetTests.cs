/*
 * Tests the pool that lends out render targets for part of a frame. Some tests call
 * TemporaryTargets directly, while others record commands in a pass and read the frame statistics
 * afterwards. A target is taken, used and released, and then waits unused until an equal
 * description asks for it or trimming removes it. A material or global bound to a released target
 * reads as null, even when the same object is lent out again.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The temporary target pool: reuse, a steady frame, and bindings that outlive their target.</summary>
public sealed class TemporaryTargetTests : RenderTest
{
    static readonly int CopyId = PropertyIds.Of("_TestCopy"), HalfId = PropertyIds.Of("_TestHalf"), GrabId = PropertyIds.Of("_TestGrab");

    /// <summary>A post effect like the ones the game's features make: copies, a half-size chain, a global, a keyword variant.</summary>
    sealed class CopyChain : RenderPass
    {
        readonly MaterialAsset material;

        public CopyChain(MaterialAsset material)
        {
            this.material = material;
            Event = PassEvent.AfterTransparents;
        }

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            // Dropping the depth bits makes the copy a colour-only target of the camera's size and
            // format.
            var d = frame.TargetDescription with { DepthBits = 0 };
            var cmd = CommandLists.Get("chain");
            cmd.GetTemporary(CopyId, d);
            cmd.GetTemporary(HalfId, d.Width / 2, d.Height / 2);
            // The colour goes camera to copy, copy to half, half to camera, so no blit reads the
            // target it writes.
            cmd.Blit(TargetId.CameraColor, TargetId.Temporary(CopyId));
            cmd.Blit(TargetId.Temporary(CopyId), TargetId.Temporary(HalfId), material);
            // Left set on purpose after the target is released, so the test can check that the
            // stale global reads as null.
            cmd.SetGlobalTexture(GrabId, TargetId.Temporary(HalfId));
            cmd.Blit(TargetId.Temporary(HalfId), TargetId.CameraColor, material);
            // Recorded after the last blit that reads the targets, since commands take effect in
            // the order of the list.
            cmd.ReleaseTemporary(CopyId);
            cmd.ReleaseTemporary(HalfId);
            context.Execute(cmd);
            // The list goes back only after the context has executed it; released earlier, it
            // could be reused while its commands are still needed.
            CommandLists.Release(cmd);
        }
    }

    [Fact]
    public void After_warm_up_a_frame_allocates_no_target_and_compiles_no_shader()
    {
        var shader = new ShaderAsset("Test/Tint") { Source = "@pass\n@keywords _TINT\n@fragment\nin vec2 v_uv;\nuniform sampler2D _MainTex;\nvoid main(){ o_color = texture(_MainTex, v_uv); }\n" };
        var material = new MaterialAsset(shader);
        material.EnableKeyword("_TINT");
        Camera().AllowHdr = true;
        Cube(new Vector3(0, 1, 0));
        new SceneObject("sun").AddComponent<LightSource>();
        RenderPipeline.DefaultAsset = AssetWith(new PassFeature(new CopyChain(material)));

        var warm = Frame();
        // The chain's copy and half-size targets make two, and the pipeline's own rendering must
        // add at least one more.
        Assert.True(warm.TargetAllocations >= 3, $"{warm.TargetAllocations} allocations in the first frame");
        Assert.True(warm.ShaderCompiles >= 2);
        for (int i = 0; i < 5; i++)
        {
            var f = Frame();
            Assert.Equal(0, f.TargetAllocations);
            Assert.Equal(0, f.ShaderCompiles);
            // A steady live count shows that the pool neither grows nor drops and remakes targets
            // between frames.
            Assert.Equal(warm.TargetsLive, f.TargetsLive);
            Assert.True(f.TargetReuses >= 3);
        }
        // The global set to a target that was released at the end of the pass samples black.
        Assert.Null(ShaderGlobals.GetTexture(GrabId));
        // A keyword turned on later is a new variant: compiled once, then cached.
        ShaderGlobals.EnableKeyword("_UNRELATED");
        // No pass drawn here declares this keyword, so the variants chosen stay the same.
        Assert.Equal(0, Frame().ShaderCompiles);
        material.DisableKeyword("_TINT");
        // Without _TINT the pass needs its keyword-free variant. Two blits use the material, but
        // they share that variant, so one compile is counted.
        Assert.Equal(1, Frame().ShaderCompiles);
        Assert.Equal(0, Frame().ShaderCompiles);
    }

    [Fact]
    public void A_binding_made_before_a_release_samples_black_even_when_the_target_is_handed_out_again()
    {
        var d = new TargetDescription(32, 32);
        var t = TemporaryTargets.Get(d);
        var m = new MaterialAsset(BuiltInShaders.Get(BuiltInShaders.Unlit));
        m.MainTexture = t;
        ShaderGlobals.SetTexture("_TestGlobal", t);
        Assert.Same(t, m.MainTexture);
        TemporaryTargets.Release(t);
        Assert.Null(m.MainTexture);
        var again = TemporaryTargets.Get(d);
        // The pool returns the very same object, so comparing references cannot tell an old
        // binding from a new one. The binding must also notice that its loan has ended, or the
        // material would show the next user's picture.
        Assert.Same(t, again);
        Assert.Null(m.MainTexture);
        Assert.Null(ShaderGlobals.GetTexture("_TestGlobal"));
        // Only the second loan counts, as the first was released.
        Assert.Equal(1, TemporaryTargets.InUse);
    }

    [Fact]
    public void Equal_descriptions_share_targets_and_unused_ones_are_trimmed()
    {
        // Kept short so that the five frames stepped below are enough to trim an unused target.
        TemporaryTargets.KeepUnusedFrames = 2;
        var a = TemporaryTargets.Get(64, 64);
        var b = TemporaryTargets.Get(64, 64);
        Assert.NotSame(a, b);
        TemporaryTargets.Release(a);
        // A second release must change nothing. If it put the target in the pool twice, two
        // callers could be given the same one.
        TemporaryTargets.Release(a);
        Assert.Same(a, TemporaryTargets.Get(64, 64));
        // The size matches but the depth bits differ, so this needs a target of its own.
        Assert.NotSame(a, TemporaryTargets.Get(64, 64, depthBits: 24));
        TemporaryTargets.Release(b);
        Assert.Equal(1, TemporaryTargets.Free);
        Frames(5);
        Assert.Equal(0, TemporaryTargets.Free);
        // The two still held, the plain one and the one with depth, survive; b was free and has
        // been trimmed.
        Assert.Equal(2, RenderDiagnostics.LastFrame!.TargetsLive);
    }

    [Fact]
    public void A_command_naming_a_temporary_that_is_not_held_warns_and_draws_nothing()
    {
        Camera();
        var p = new LogPass("stray", PassEvent.AfterOpaques)
        {
            OnExecute = (ctx, _) =>
            {
                var cmd = new CommandList("stray");
                cmd.Blit(TargetId.Temporary("_NeverTaken"), TargetId.CameraColor);
                ctx.Execute(cmd);
            },
        };
        RenderPipeline.DefaultAsset = AssetWith(new PassFeature(p));
        var stats = Frame();
        // The scene is empty, so a draw counted here could only come from the stray blit.
        Assert.Equal(0, stats.Cameras[0].Draws);
        Assert.Contains(Logged, l => l.type == LogType.Warning && l.text.Contains("_NeverTaken"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Temporaries_left_held_are_given_back_when_the_camera_ends()
    {
        Camera();
        var p = new LogPass("leaky", PassEvent.AfterOpaques)
        {
            OnExecute = (ctx, _) =>
            {
                var cmd = new CommandList();
                // Never released by the pass, so each frame would leak one target if the pipeline
                // did not take it back.
                cmd.GetTemporary(CopyId, 16, 16);
                ctx.Execute(cmd);
            },
        };
        RenderPipeline.DefaultAsset = AssetWith(new PassFeature(p));
        Frames(3);
        Assert.Equal(0, TemporaryTargets.InUse);
        // By the third frame the target given back earlier is reused, so nothing new is allocated.
        Assert.Equal(0, RenderDiagnostics.LastFrame!.TargetAllocations);
    }
}
