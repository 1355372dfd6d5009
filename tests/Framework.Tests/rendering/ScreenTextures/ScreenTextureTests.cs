/*
 * Renders headless frames and checks the features that give shaders screen-derived data: the
 * grabbed screen, the actor depth texture and the full-screen material. A test adds its feature to
 * the run's renderer, switches it through a toggle or a static flag, then calls Frame and reads
 * the pass list, draw counts, global textures or material values. Where a global texture is
 * watched, the watcher is added before the first frame, so its list can be compared with the
 * frames one to one.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Framework.Tests.Rendering.ScreenTextures;

public sealed class ScreenTextureTests : RenderFeatureTest
{
    /// <summary>Whether a global texture samples something at a late point of the camera's render, frame by frame.</summary>
    List<bool> WatchGlobal(string name)
    {
        // The list is returned empty and filled later: the probe appends one entry each time the
        // camera renders.
        var seen = new List<bool>();
        Add(new PostEffects.PassFeature(new ProbePass("probe", PassEvent.AfterRendering) { OnExecute = (_, _) => seen.Add(ShaderGlobals.GetTexture(name) != null) }));
        return seen;
    }

    [Fact]
    public void The_screen_is_grabbed_only_while_the_grab_is_open()
    {
        Add(new GrabPassFeature());
        var seen = WatchGlobal(GrabPassFeature.DefaultGrabbedTextureName);
        Assert.DoesNotContain("GrabPass__GrabbedTexture", PassesOf(Frame()));
        var t = Toggle(FeatureToggle.Name.截屏);
        Assert.Contains("GrabPass__GrabbedTexture", PassesOf(Frame()));
        // The second frame with the grab open has to manage with the target the first one
        // allocated.
        Assert.Equal(0, Frame().TargetAllocations);
        t.IsEnabled = false;
        Frame();
        // One entry per frame: before the toggle, two with it enabled, one after it was disabled.
        // The last shows that the global texture does not outlive the grab.
        Assert.Equal(new[] { false, true, true, false }, seen);
    }

    /// <summary>
    /// The pass is left out only when it is forced closed and the actor fire is off too. The second
    /// case runs because of the fire, the third because nothing forces it closed.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    public void The_actor_depth_runs_with_shadows_on_or_for_the_actor_fire(bool forceClose, bool actorFire, bool runs)
    {
        Add(new ActorDepth());
        var seen = WatchGlobal(ActorDepth.Pass.depthTextureName);
        FeatureToggle.forceCloseActorDepth = forceClose;
        PipelineConfigExtension.openActorFire = actorFire;
        var f = Frame();
        Assert.Equal(runs, PassesOf(f).Contains("ActorDepth"));
        Assert.Equal(new[] { runs }, seen);
    }

    [Fact]
    public void The_actor_depth_draws_only_the_objects_that_have_an_actor_depth_pass_before_the_opaque_objects()
    {
        Add(new ActorDepth());
        // The baseline holds only the cube of the base class, whose shader must add no draw to the
        // depth texture.
        var plain = Frame();
        var actorShader = new ShaderAsset("Game/Actor", new[]
        {
            new ShaderPass("Forward", "void main() { o_color = vec4(1.0); }") { Tag = StandardPassTags.Forward },
            new ShaderPass("ActorDepth", "void main() { o_color = vec4(gl_FragCoord.z); }") { Tag = "ActorDepth" },
        });
        var actor = PrimitiveMeshes.CreateObject(PrimitiveShape.Cube, new MaterialAsset(actorShader), "actor");
        actor.Transform.Position = new Vector3(1, 0, 0);
        var f = Frame();
        var passes = PassesOf(f);
        Assert.True(passes.IndexOf("ActorDepth") < passes.IndexOf("DrawOpaqueObjects"));
        // The actor once in the depth texture, once with the opaque objects, once into the shadow map.
        Assert.Equal(plain.Cameras[0].Draws + 3, f.Cameras[0].Draws);
    }

    [Fact]
    public void A_full_screen_toggle_without_a_live_material_draws_nothing()
    {
        Add(new DrawFullscreenFeature());
        var t = Toggle(FeatureToggle.Name.全屏效果);
        Assert.DoesNotContain("DrawFullscreenPass", PassesOf(Frame()));
        t.drawFullscreenMat = new MaterialAsset(PipelineRes.GetShader("Game/Fullscreen/SpeedVignette")!);
        Assert.Contains("DrawFullscreenPass", PassesOf(Frame()));
        // The toggle still refers to the material after its release, so a check for null alone
        // would let the pass through.
        t.drawFullscreenMat.Release();
        Assert.DoesNotContain("DrawFullscreenPass", PassesOf(Frame()));
    }

    /// <summary>
    /// Speed is the distance moved since the last frame over the frame's time: 2 / 0.25 = 8. A
    /// frame of no time gives 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0 / 30, 0f)]
    [InlineData(2, 0.25, 8f)]
    [InlineData(2, 0, 0f)]
    public void The_full_screen_material_is_told_the_cameras_speed(float move, double dt, float speed)
    {
        Add(new DrawFullscreenFeature());
        var t = Toggle(FeatureToggle.Name.全屏效果);
        var m = t.drawFullscreenMat = new MaterialAsset(PipelineRes.GetShader("Game/Fullscreen/SpeedVignette")!);
        // This frame records where the camera starts, which the next one measures from.
        Frame();
        Cam.Transform.Position += new Vector3(move, 0, 0);
        Frame(dt);
        Assert.Equal(speed, m.GetFloat("_CamSpeed"), 4);
        Assert.True(float.IsFinite(m.GetFloat("_CamSpeed")));
    }

    [Fact]
    public void The_full_screen_copy_is_bound_under_the_toggles_name_only_when_it_gives_one()
    {
        Add(new DrawFullscreenFeature());
        var t = Toggle(FeatureToggle.Name.全屏效果);
        var m = t.drawFullscreenMat = new MaterialAsset(PipelineRes.GetShader("Game/Fullscreen/SpeedVignette")!);
        Frame();
        // Without a name on the toggle the speed is the only property written to the material.
        Assert.Equal(new[] { "_CamSpeed" }, m.Properties.Entries.Select(e => PropertyIds.NameOf(e.Key)));
        t.drawFullscreenMatMainTexName = "_SceneCopy";
        Frame();
        Assert.True(m.HasProperty("_SceneCopy"));
        // The copy went back to the pool after the draw: the binding samples nothing now.
        Assert.Null(m.GetTexture("_SceneCopy"));
    }
}
