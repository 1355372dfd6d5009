/*
 * Tests each piece by itself, either by direct calls or with a frame or two where the piece
 * depends on the render's timing. Much of what is checked is static state in PipelineRes,
 * PipelineConfigExtension and ShadowUtils, so the order of setting, rendering and reading within a
 * test matters.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Framework.Tests.Rendering.Pipeline;

/// <summary>The pieces the system adds to the pipeline: the shader lookup, per-camera data and passes, features by name, external shadow matrices.</summary>
public sealed class PipelinePieceTests : RenderFeatureTest
{
    [Fact]
    public void An_installed_shader_getter_has_the_last_word_and_without_one_the_engine_searches()
    {
        var mine = new ShaderAsset(BuiltInShaders.Lit);
        PipelineRes.shaderGetter = n => n == "mine" ? mine : null;
        Assert.Same(mine, PipelineRes.GetShader("mine"));
        // A null from the getter is final: the built-in shader exists, yet the engine's own search
        // is not tried.
        Assert.Null(PipelineRes.GetShader(BuiltInShaders.Lit));
        PipelineRes.shaderGetter = null;
        Assert.Same(BuiltInShaders.Get(BuiltInShaders.Lit), PipelineRes.GetShader(BuiltInShaders.Lit));
    }

    [Fact]
    public void A_cameras_own_passes_are_set_up_and_run_in_its_render_only_at_their_event()
    {
        var other = Camera("other camera", new Vector3(0, 3, -5));
        other.Depth = 1;
        var data = Cam.SceneObject.AddComponent<AdditionalCameraData>();
        var early = new ProbePass("early", PassEvent.BeforeOpaques);
        var late = new ProbePass("late", PassEvent.AfterPostProcessing);
        // Added in the wrong order on purpose: the event decides where each one runs, not its
        // place in the list.
        data.standardPass.AddRange(new[] { late, early });
        var f = Frame();
        Assert.Equal(new[] { "MainLightShadow", "early", "DrawOpaqueObjects", "DrawTransparentObjects", "late" }, PassesOf(f));
        Assert.DoesNotContain("early", PassesOf(f, "other camera"));
        // Two cameras rendered in this frame, so one set-up each shows that the other camera did
        // not touch these passes.
        Assert.Equal((1, 1), (early.SetUps, late.SetUps));
        data.IsEnabled = false;
        Assert.DoesNotContain("late", PassesOf(Frame()));
    }

    [Fact]
    public void The_UI_camera_is_the_enabled_camera_whose_data_is_marked()
    {
        var ui = Camera("ui", new Vector3(0, 0, -10), CameraRole.Overlay);
        var data = ui.SceneObject.AddComponent<AdditionalCameraData>();
        // This camera has data as well but is not marked, so having the component is not enough to
        // be the UI camera.
        Cam.SceneObject.AddComponent<AdditionalCameraData>();
        Assert.Null(PipelineConfigExtension.uiCamera);
        data.m_IsUICamera = true;
        Assert.Same(ui, PipelineConfigExtension.uiCamera);
        ui.IsEnabled = false;
        Assert.Null(PipelineConfigExtension.uiCamera);
        ui.IsEnabled = true;
        SceneObject.DestroyImmediate(ui.SceneObject);
        Assert.Null(PipelineConfigExtension.uiCamera);
    }

    [Theory]
    [InlineData(CameraKind.Game, CameraRole.Base, 0, true)]
    [InlineData(CameraKind.Game, CameraRole.Base, 1, false)]
    [InlineData(CameraKind.Game, CameraRole.Overlay, 0, false)]
    [InlineData(CameraKind.Preview, CameraRole.Base, 0, false)]
    public void A_clear_camera_is_a_base_game_camera_that_draws_no_layer(CameraKind kind, CameraRole role, int mask, bool clear)
    {
        (Cam.Kind, Cam.Role, Cam.CullingMask) = (kind, role, mask);
        // The component is added after kind, role and mask are set, so it meets the camera in its
        // final state.
        Assert.Equal(clear, Cam.SceneObject.AddComponent<AdditionalCameraData>().isClearCamera);
    }

    [Fact]
    public void A_feature_is_found_by_name_the_last_of_a_name_and_the_map_is_made_once()
    {
        var a = Add(new ProbeFeature { Name = "probe" });
        var b = Add(new ProbeFeature { Name = "probe" });
        Assert.Same(b, Renderer.GetRendererFeature("probe"));
        Add(new RgbSplitFeature());
        // The lookup above made the map, so a feature added afterwards is not in it and gives
        // null.
        Assert.Null(Renderer.GetRendererFeature(nameof(RgbSplitFeature)));
        // Called as a plain static method to pass a null renderer, which must give null and not
        // throw.
        Assert.Null(RendererExtension.GetRendererFeature(null, "probe"));
        Assert.NotSame(a, b);
    }

    [Fact]
    public void External_shadow_matrices_hold_for_the_frame_in_which_they_were_set()
    {
        var view = Matrix4x4.CreateTranslation(1, 2, 3);
        ShadowUtils.externProjMatrix = Matrix4x4.CreateOrthographic(2, 2, 0.1f, 2.1f);
        ShadowUtils.externViewMatrix = view;
        Assert.True(ShadowUtils.useExternParam);
        Assert.Equal(view, ShadowOverrides.View);
        // A single frame uses the matrices up; whoever wants them in the next one has to set them
        // again.
        Frame();
        Assert.False(ShadowUtils.useExternParam);
    }

    [Fact]
    public void The_end_action_runs_once_after_the_render_call_and_the_field_reads_empty_then()
    {
        int runs = 0;
        PipelineConfigExtension.frameLastAction = () => runs++;
        Frame();
        Frame();
        // Two frames but one run: the action is dropped once it has been called, so it must be set
        // anew for each use.
        Assert.Equal(1, runs);
        // Called without a null check: the field has to hold an empty action by now, as a null
        // would throw here.
        PipelineConfigExtension.frameLastAction();
    }
}
