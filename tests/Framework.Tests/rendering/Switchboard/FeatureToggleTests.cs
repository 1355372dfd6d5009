/*
 * Checks the static switchboard behind FeatureToggle: which toggle answers for an effect while a
 * frame's passes are added, and when the switches close again. Enabled toggles open their switches
 * as the frame runs, features read them while passes are added, and a render call that includes a
 * game camera closes them. Probe features therefore look from inside the frame, while the asserts
 * after Frame see the closed state. Some tests open a switch by hand, and it then stays open until
 * such a render call.
 */
using Engine;
using Engine.Rendering;

namespace Framework.Tests.Rendering.Switchboard;

public sealed class FeatureToggleTests : RenderFeatureTest
{
    /// <summary>What the switchboard said about an effect while each frame's passes were added.</summary>
    List<FeatureToggle?> Watch(FeatureToggle.Name effect)
    {
        var seen = new List<FeatureToggle?>();
        // The question is asked inside the frame because the switches are closed again by the time
        // Frame returns.
        Add(new ProbeFeature()).Probe = _ => seen.Add(FeatureToggle.GetObj(effect));
        return seen;
    }

    [Fact]
    public void A_toggle_switches_its_effect_on_in_exactly_the_frames_in_which_it_ran()
    {
        var seen = Watch(FeatureToggle.Name.Rgb分离);
        Add(new RgbSplitFeature());
        Assert.False(FeatureToggle.IsOpen(FeatureToggle.Name.Rgb分离));
        var t = Toggle(FeatureToggle.Name.Rgb分离);
        var passes = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            // Disabled before the third frame, so frames 0 and 1 have the effect and 2 and 3 do
            // not.
            if (i == 2) t.IsEnabled = false;
            passes.Add(PassesOf(Frame()).Contains("RgbSplitPass"));
            // Between frames every switch is closed: nothing carries over.
            Assert.False(FeatureToggle.IsOpen(FeatureToggle.Name.Rgb分离));
        }
        Assert.Equal(new[] { true, true, false, false }, passes);
        Assert.Equal(new FeatureToggle?[] { t, t, null, null }, seen);
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void The_toggle_that_ran_last_wins_and_the_other_takes_over_when_it_is_disabled()
    {
        var seen = Watch(FeatureToggle.Name.径向模糊);
        var blur = Add(new RadialBlurFeature());
        var first = Toggle(FeatureToggle.Name.径向模糊, "first");
        first.radialBlurSize = 0.02f;
        // Both toggles open the same slot, and this one runs after the first, so its opening
        // replaces the other's.
        var second = Toggle(FeatureToggle.Name.径向模糊, "second");
        second.radialBlurSize = 0.05f;
        Frame();
        Assert.Same(second, seen[^1]);
        Assert.Equal(0.05f, blur.setting.size);
        second.IsEnabled = false;
        Frame();
        Assert.Same(first, seen[^1]);
        // The feature takes its size from the winning toggle in each frame, so the value falls
        // back from 0.05 to 0.02.
        Assert.Equal(0.02f, blur.setting.size);
    }

    [Fact]
    public void A_destroyed_toggle_is_none_although_its_switch_is_open()
    {
        var t = Toggle(FeatureToggle.Name.截屏);
        // Opened by hand with no frame afterwards, so nothing closes the switch before the asserts
        // below.
        FeatureToggle.Open(FeatureToggle.Name.截屏, t);
        Assert.Same(t, FeatureToggle.GetObj(FeatureToggle.Name.截屏));
        SceneObject.DestroyImmediate(t.SceneObject);
        Assert.True(FeatureToggle.IsOpen(FeatureToggle.Name.截屏));
        // IsOpen reports the slot alone, while GetObj also requires the toggle in it to be alive.
        Assert.Null(FeatureToggle.GetObj(FeatureToggle.Name.截屏));
    }

    [Fact]
    public void The_camera_depth_toggle_gives_the_depth_texture_and_its_keyword_for_its_frame_only()
    {
        var t = Toggle(FeatureToggle.Name.拷贝深度);
        var on = Frame();
        Assert.Contains("CopyDepth", PassesOf(on));
        // The frame's statistics keep the keywords that were on while it rendered; the two asserts
        // below read the live state after it.
        Assert.Contains("_HAVE_CAMERA_DEPTH", on.GlobalKeywords);
        Assert.False(PipelineConfigExtension.needCameraDepth);
        Assert.False(ShaderGlobals.IsKeywordEnabled("_HAVE_CAMERA_DEPTH"));
        t.IsEnabled = false;
        var off = Frame();
        Assert.DoesNotContain("CopyDepth", PassesOf(off));
        Assert.DoesNotContain("_HAVE_CAMERA_DEPTH", off.GlobalKeywords);
    }

    [Fact]
    public void A_render_call_of_other_cameras_only_leaves_the_switches_open_and_one_of_game_cameras_closes_them()
    {
        var preview = Camera("preview", new System.Numerics.Vector3(0, 2, -5));
        preview.Kind = CameraKind.Preview;
        // Disabled so that the engine's own frames leave it out until it is enabled below;
        // RenderNow renders it all the same.
        preview.IsEnabled = false;
        int cleanups = 0;
        FeatureToggle.SetFrameClearCallbackFunc(() => cleanups++);
        var t = Toggle(FeatureToggle.Name.Rgb分离);
        FeatureToggle.Open(FeatureToggle.Name.Rgb分离, t);
        preview.RenderNow();
        Assert.True(FeatureToggle.IsOpen(FeatureToggle.Name.Rgb分离));
        Cam.RenderNow();
        Assert.False(FeatureToggle.IsOpen(FeatureToggle.Name.Rgb分离));
        // The engine renders the frame's preview and game cameras in one call: that call closes the switches too,
        // once, however often the switchboard was first touched.
        preview.IsEnabled = true;
        Frame();
        Assert.False(FeatureToggle.IsOpen(FeatureToggle.Name.Rgb分离));
        // One clean-up belongs to Cam.RenderNow and one to the whole frame; the call that rendered
        // only the preview adds none.
        Assert.Equal(2, cleanups);
        // Closing empties the slots but keeps them: 0 to 2000 are still there after the clean-ups.
        Assert.Equal(2001, FeatureToggle.ToggleOn.Count);
    }

    [Fact]
    public void With_the_replacing_hook_set_the_hook_alone_decides_what_opens()
    {
        var seen = Watch(FeatureToggle.Name.普通模糊);
        Toggle(FeatureToggle.Name.Rgb分离, "a");
        Toggle(FeatureToggle.Name.屏幕噪点, "b");
        // Its own effect is Null, so the blur can only open through the hook.
        var chosen = Toggle(FeatureToggle.Name.Null, "chosen");
        int calls = 0;
        FeatureToggle.SetUpdateReplaceFunc(() =>
        {
            calls++;
            FeatureToggle.Open(FeatureToggle.Name.普通模糊, chosen);
        });
        var watchNoise = new List<bool>();
        Add(new ProbeFeature()).Probe = _ => watchNoise.Add(FeatureToggle.IsOpen(FeatureToggle.Name.屏幕噪点) || FeatureToggle.IsOpen(FeatureToggle.Name.Rgb分离));
        Frame();
        // The hook runs once for each of the three enabled toggles, in place of that toggle's own
        // opening.
        Assert.Equal(3, calls);
        Assert.Same(chosen, seen[^1]);
        Assert.Equal(new[] { false }, watchNoise);
        FeatureToggle.SetUpdateReplaceFunc(null);
        Frame();
        Assert.Null(seen[^1]);
        // With the hook gone, toggles a and b open their own effects again, and nothing opens the
        // blur.
        Assert.Equal(new[] { false, true }, watchNoise);
    }

    /// <summary>
    /// The slots end at 2000, so 2001 is the first value past them and -1 the last one before.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2001)]
    [InlineData(int.MaxValue)]
    public void A_value_outside_the_slots_opens_nothing_and_throws_nothing(int value)
    {
        var t = Toggle((FeatureToggle.Name)value);
        Frame();
        // The frame above tried the value through the toggle's own update; this tries the direct
        // call.
        FeatureToggle.Open((FeatureToggle.Name)value, t);
        Assert.False(FeatureToggle.IsOpen((FeatureToggle.Name)value));
        Assert.Null(FeatureToggle.GetObj((FeatureToggle.Name)value));
        Assert.Empty(Exceptions);
    }
}
