using Engine;
using Engine.Rendering;

namespace Framework.Tests.Rendering.CameraEffects;

/// <summary>The camera image effects: their passes in the camera's own list, and the black-white fade's timeline.</summary>
public sealed class CameraEffectTests : RenderFeatureTest
{
    const double Step = 0.125;

    // The engine's first frame has no time; the effects' timelines start after it.
    public CameraEffectTests() => Frames(1, Step);

    List<CameraImagePass> PassList => Cam.SceneObject.GetComponent<AdditionalCameraData>()!.standardPass;

    [Fact]
    public void An_effect_keeps_its_pass_in_the_list_once_while_enabled_and_appends_it_again_when_re_enabled()
    {
        // The camera has no per-camera data: the first effect adds it.
        Assert.Null(Cam.SceneObject.GetComponent<AdditionalCameraData>());
        var bw = Cam.SceneObject.AddComponent<ScreenBlackWhite>();
        var mask = Cam.SceneObject.AddComponent<BattleHighlightMask>();
        Assert.Equal(new CameraImagePass?[] { bw.renderPass, mask.renderPass }, PassList);
        Assert.Single(Cam.SceneObject.GetComponents<AdditionalCameraData>());

        bw.IsEnabled = true;
        Assert.Equal(2, PassList.Count);
        bw.IsEnabled = false;
        Assert.Equal(new CameraImagePass?[] { mask.renderPass }, PassList);
        bw.IsEnabled = true;
        Assert.Equal(new CameraImagePass?[] { mask.renderPass, bw.renderPass }, PassList);

        // Both run in this camera's render, after the transparent objects (or where the effect's event says).
        var passes = PassesOf(Frame());
        Assert.Equal(new[] { "DrawTransparentObjects", "BattleHighlightMask", "ScreenBlackWhitePass" }, passes.Skip(passes.Count - 3));
        mask.IsEnabled = false;
        mask.Event = PassEvent.BeforeOpaques;
        mask.IsEnabled = true;
        Assert.Equal("BattleHighlightMask", PassesOf(Frame())[1]);
        Assert.Empty(Exceptions);
    }

    /// <summary>"_LerpValue" frame by frame (0.125 s each) after Toggle(true, 0.5, 3) on an enabled effect.</summary>
    [Fact]
    public void A_timed_toggle_fades_in_holds_until_its_duration_fades_out_and_disables_the_effect()
    {
        var bw = Cam.SceneObject.AddComponent<ScreenBlackWhite>();
        bw.Toggle(true, 0.5f, 3);
        var seen = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            Frames(1, Step);
            seen.Add(bw.mat!.GetFloat("_LerpValue"));
        }
        var expected = new[] { 0.25f, 0.5f, 0.75f }.Concat(Enumerable.Repeat(1f, 22)).Concat(new[] { 0.75f, 0.5f, 0.25f, 0f, 0f });
        Assert.Equal(expected, seen);
        Assert.False(bw.IsEnabled);
        Assert.Empty(PassList);
    }

    [Fact]
    public void A_toggle_on_a_disabled_effect_fades_in_over_two_seconds_and_never_ends()
    {
        var bw = Cam.SceneObject.AddComponent<ScreenBlackWhite>();
        bw.IsEnabled = false;
        bw.Toggle(true, 0.5f, 3);
        Frames(4, Step);
        Assert.Equal(0.25f, bw.LerpValue);
        Frames(60, Step);
        Assert.Equal(1f, bw.LerpValue);
        Assert.True(bw.IsEnabled && bw.IsOn);

        // Switched off, it fades out over the time given (from the full value, cut to that time) and leaves the list.
        bw.Toggle(false, 0.25f, 0);
        var seen = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            Frames(1, Step);
            seen.Add(bw.LerpValue);
        }
        Assert.Equal(new[] { 1f, 0.5f, 0f }, seen);
        Assert.False(bw.IsEnabled);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_fade_time_of_zero_or_less_gives_all_black_white_while_on_and_none_when_off(float fadeTime)
    {
        var bw = Cam.SceneObject.AddComponent<ScreenBlackWhite>();
        bw.Toggle(true, fadeTime, 0.25f);
        var seen = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            Frames(1, Step);
            seen.Add(bw.mat!.GetFloat("_LerpValue"));
        }
        // In the frame that finds 0.25 s passed it switches off, and it goes in the next.
        Assert.Equal(new[] { 1f, 1f, 0f }, seen);
        Assert.True(bw.IsEnabled);
        Frames(1, Step);
        Assert.False(bw.IsEnabled);
    }

    [Fact]
    public void A_re_enabled_effect_draws_its_first_frame_from_the_untouched_picture()
    {
        var bw = Cam.SceneObject.AddComponent<ScreenBlackWhite>();
        Frames(40, Step);
        Assert.Equal(1f, bw.mat!.GetFloat("_LerpValue"));
        bw.IsEnabled = false;
        bw.IsEnabled = true;
        Assert.Equal(0f, bw.mat!.GetFloat("_LerpValue"));
    }

    [Fact]
    public void Without_a_shader_an_effect_makes_no_material_and_its_pass_draws_nothing()
    {
        PipelineRes.shaderGetter = _ => null;
        var plain = Frame().Cameras[0].Draws;
        var bw = Cam.SceneObject.AddComponent<ScreenBlackWhite>();
        var mask = Cam.SceneObject.AddComponent<BattleHighlightMask>();
        mask.ToggleOn(0.5f, 0.7f);
        var f = Frame();
        Assert.Null(bw.mat);
        Assert.Contains("ScreenBlackWhitePass", PassesOf(f));
        Assert.Contains("BattleHighlightMask", PassesOf(f));
        Assert.Equal(plain, f.Cameras[0].Draws);
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void An_effect_with_a_material_adds_its_draws_and_destroys_only_the_material_it_made()
    {
        var plain = Frame().Cameras[0].Draws;
        var bw = Cam.SceneObject.AddComponent<ScreenBlackWhite>();
        // The copy and the draw back through the material.
        Assert.Equal(plain + 2, Frame().Cameras[0].Draws);
        var made = bw.mat!;
        var other = Camera("other", new System.Numerics.Vector3(0, 0, -3));
        other.Depth = 1;
        var o = other.SceneObject;
        o.SetActive(false);
        var given = new MaterialAsset(made);
        var bw2 = o.AddComponent<ScreenBlackWhite>();
        bw2.mat = given;
        o.SetActive(true);
        SceneObject.DestroyImmediate(bw);
        SceneObject.DestroyImmediate(bw2);
        Assert.False(made.IsAlive);
        Assert.True(given.IsAlive);
    }

    [Fact]
    public void The_mask_rises_by_the_frame_time_and_stops_at_the_first_value_not_below_its_target()
    {
        var mask = Cam.SceneObject.AddComponent<BattleHighlightMask>();
        var mat = ((BattleHighlightMask.InnerPass)mask.renderPass!).material!;
        var seen = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            Frames(1, Step);
            seen.Add(mat.GetFloat("_Alpha"));
        }
        Assert.Equal(new[] { 0.125f, 0.25f, 0.375f, 0.5f, 0.625f, 0.75f, 0.75f, 0.75f }, seen);

        // Disabled and enabled again, it starts from 0, and the material says so at once.
        mask.IsEnabled = false;
        Assert.Equal(0f, mat.GetFloat("_Alpha"));
        mask.IsEnabled = true;
        Frames(1, Step);
        Assert.Equal(0.125f, mat.GetFloat("_Alpha"));

        // ToggleOn reaches its target in its fade-in time; with no fade-in time at once.
        mask.ToggleOn(0.5f, 0.5f);
        Assert.Equal(0f, mat.GetFloat("_Alpha"));
        Frames(4, Step);
        Assert.Equal(0.5f, mat.GetFloat("_Alpha"), 5);
        mask.ToggleOn(0, 0.3f);
        Assert.Equal(0.3f, mat.GetFloat("_Alpha"));
        SceneObject.DestroyImmediate(mask);
        Assert.False(mat.IsAlive);
    }
}
