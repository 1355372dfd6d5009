/*
 * Drives SceneSwitchFeature through whole transitions and checks what it shows, calls and leaves
 * behind. Switch starts a transition, the next camera render captures the old view, the view
 * switches in the frame after that, and every later camera render advances the blend until the
 * total time is reached and the end callback runs. That state is static: isSwitch, nextFrameAct,
 * mat and oldScreenTex are read between frames or by a probe pass that runs after the switch pass.
 * Frame counts in the tests are therefore one capture, the blended frames and some spare ones.
 */
using Engine;
using Engine.Rendering;

namespace Framework.Tests.Rendering.Transitions;

public sealed class SceneSwitchTests : RenderFeatureTest
{
    /// <summary>
    /// An eighth of a second is exact in binary, so summed times and fades can be compared without
    /// a tolerance.
    /// </summary>
    const double Step = 0.125;

    /// <summary>What a transition did: view switches, updates (blended time), ends, and each frame's fade value.</summary>
    sealed class Run
    {
        public int Calls, Ends;
        public readonly List<float> Updates = new(), Fades = new();
        public void Call() => Calls++;
        public void End() => Ends++;
    }

    Run Watch()
    {
        var run = new Run();
        // One past the post-processing event, so the probe runs after the switch pass of the same
        // camera has written its fade.
        Add(new PostEffects.PassFeature(new ProbePass("after switch", PassEvent.AfterPostProcessing + 1)
        {
            OnExecute = (_, _) =>
            {
                // nextFrameAct is set until the view has switched, so the capture frame adds
                // nothing, and OrNone passes over a missing or destroyed material. Fades thus
                // holds blended frames only.
                if (SceneSwitchFeature.mat.OrNone() is { } m && SceneSwitchFeature.nextFrameAct == null) run.Fades.Add(m.GetFloat("_FadeValue"));
            },
        }));
        return run;
    }

    [Fact]
    public void A_transition_captures_switches_the_view_next_frame_blends_and_ends_once_leaving_nothing_behind()
    {
        Add(new SceneSwitchFeature());
        var run = Watch();
        // A frame before the counts are taken, so that whatever the renderer creates on first use
        // is not blamed on the transition.
        Frame(Step);
        int objects = App.Objects.Count;
        long live = RenderTargets.Live;

        Assert.True(SceneSwitchFeature.Switch(run.Call, 0.5f, true, new Dictionary<string, float> { ["_Strength"] = 2 }, "_Horizontal", null, run.Updates.Add, run.End));
        var capture = Frame(Step);
        Assert.Contains("SceneSwitchPass", PassesOf(capture));
        Assert.Equal(0, run.Calls);
        // Kept in locals because the static fields are cleared at the end, when these two objects
        // must be found dead.
        var captured = SceneSwitchFeature.oldScreenTex!;
        var mat = SceneSwitchFeature.mat!;
        Assert.Equal((320, 180, false), (captured.Width, captured.Height, captured.HasDepth));
        Assert.Same(captured, mat.GetTexture("_OldScreenTex"));
        Assert.Equal((1f, 2f), (mat.GetFloat("_Reverse"), mat.GetFloat("_Strength")));
        Assert.Equal(new[] { "_Horizontal" }, mat.EnabledKeywords);

        // Four of the six frames blend, 0.5 / 0.125, and the last two show that nothing runs on
        // after the end.
        Frames(6, Step);
        Assert.Equal((1, 1), (run.Calls, run.Ends));
        Assert.Equal(new[] { 0.125f, 0.25f, 0.375f, 0.5f }, run.Updates);
        // A frame is drawn with the time reached before it advances: the first shows 0 / 0.5 and
        // the fourth 0.375 / 0.5 = 0.75. Its update then brings the time to 0.5, which ends the
        // transition, so a fade of 1 is never drawn.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f }, run.Fades);
        Assert.False(SceneSwitchFeature.isSwitch);
        Assert.False(captured.IsAlive || mat.IsAlive);
        Assert.Null(SceneSwitchFeature.mat);
        Assert.DoesNotContain("SceneSwitchPass", PassesOf(Frame(Step)));
        Assert.Equal(objects, App.Objects.Count);
        Assert.Null(SceneObject.Find(SceneSwitchFeature.HolderName));
        // The blend's copy went back to the pool; nothing else is left.
        Assert.Equal(live + 1, RenderTargets.Live);
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void A_transition_of_no_time_ends_after_its_first_blended_frame()
    {
        Add(new SceneSwitchFeature());
        var run = Watch();
        Assert.True(SceneSwitchFeature.Switch(run.Call, 0, false, onEnd: run.End));
        // A zero time is raised to this minimum, which keeps the fade's division defined. The
        // first blended frame shows 0 / 0.001 = 0, and its step of 0.125 is already past the end.
        Assert.Equal(0.001f, SceneSwitchFeature.totalTime);
        Frames(2, Step);
        Assert.Equal((1, 1), (run.Calls, run.Ends));
        Assert.Equal(new[] { 0f }, run.Fades);
    }

    [Fact]
    public void A_new_transition_ends_the_running_one_first_and_captures_afresh()
    {
        Add(new SceneSwitchFeature());
        var first = new Run();
        var second = new Run();
        SceneSwitchFeature.Switch(first.Call, 1, false, onEnd: first.End);
        // One frame only: the first transition has captured, but its view switch is still waiting.
        Frame(Step);
        var firstCapture = SceneSwitchFeature.oldScreenTex!;
        var firstMat = SceneSwitchFeature.mat!;
        SceneSwitchFeature.Switch(second.Call, 1, false, onEnd: () =>
        {
            second.End();
            // An onEnd may start the next transition itself.
            Assert.False(SceneSwitchFeature.isSwitch);
        });
        // The first transition ends inside the call to Switch, before any further frame.
        Assert.Equal(1, first.Ends);
        Assert.Single(App.Objects, o => o.Name == SceneSwitchFeature.HolderName);
        Assert.False(firstCapture.IsAlive || firstMat.IsAlive);
        // The old capture is gone and the new one comes only with the next frame.
        Assert.Null(SceneSwitchFeature.oldScreenTex);
        Frames(2, Step);
        Assert.NotSame(firstCapture, SceneSwitchFeature.oldScreenTex);
        // The first transition's waiting view switch was dropped, not run late: its end was
        // reported, its switch never called.
        Assert.Equal((0, 1, 0), (first.Calls, second.Calls, second.Ends));
        // One second takes eight blended frames. One of them is already done, so seven of these
        // nine finish it.
        Frames(9, Step);
        Assert.Equal((1, 1), (first.Ends, second.Ends));
        Assert.DoesNotContain(App.Objects, o => o.Name == SceneSwitchFeature.HolderName);
    }

    [Fact]
    public void A_callers_material_has_its_keywords_replaced_and_is_destroyed_with_the_transition()
    {
        Add(new SceneSwitchFeature());
        var mine = new MaterialAsset(PipelineRes.GetShader(SceneSwitchFeature.ShaderPath)!);
        mine.EnableKeyword("_Vertical");
        mine.EnableKeyword("_Enlarge");
        // A blank effect key counts as none, so both keywords set above are removed and no other
        // is enabled.
        Assert.True(SceneSwitchFeature.Switch(() => { }, 0.25f, false, effectKey: "   ", switchMat: mine));
        Assert.Same(mine, SceneSwitchFeature.mat);
        Assert.Empty(mine.EnabledKeywords);
        Assert.Equal(0f, mine.GetFloat("_Reverse"));
        Frames(4, Step);
        // Passing a material hands over its ownership, so a caller cannot use it for a second
        // transition.
        Assert.False(mine.IsAlive);
    }

    [Fact]
    public void Without_a_material_the_view_switches_at_once_and_no_variant_leaves_a_toggle_or_a_holder()
    {
        // With no shader to be found the feature cannot make its material, which is the failure
        // this test needs.
        PipelineRes.shaderGetter = _ => null;
        Add(new SceneSwitchFeature());
        Frame(Step);
        int objects = App.Objects.Count;
        var run = new Run();
        Assert.False(SceneSwitchFeature.Switch(run.Call, 1, false, onUpdate: run.Updates.Add, onEnd: run.End));
        Assert.False(SceneSwitchFeature.HorizontalBlurSwitch(run.Call, 1, false, 3));
        Assert.False(SceneSwitchFeature.VerticalBlurSwitch(run.Call, 1, false, 3));
        Assert.False(SceneSwitchFeature.ScaleSwitch(run.Call, 1, false, 0.5f, 0.5f));
        // Each of the four calls ran the view switch before returning false, so the caller still
        // gets its new view without a blend.
        Assert.Equal(4, run.Calls);
        Assert.Equal(objects, App.Objects.Count);
        Frames(3, Step);
        Assert.Equal((0, 0), (run.Updates.Count, run.Ends));
        Assert.False(SceneSwitchFeature.isSwitch);
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void Outside_play_mode_a_switch_does_nothing()
    {
        Add(new SceneSwitchFeature());
        App.IsPlaying = false;
        var run = new Run();
        Assert.False(SceneSwitchFeature.ScaleSwitch(run.Call, 1, false, 0.5f, 0.5f));
        Assert.False(SceneSwitchFeature.isSwitch);
        // Unlike the case without a material, the view switch is not run either: false alone does
        // not tell a caller whether the view has changed.
        Assert.Equal(0, run.Calls);
        Assert.DoesNotContain(App.Objects, o => o.GetComponent<FeatureToggle>() != null);
    }

    [Fact]
    public void A_failing_view_switch_is_logged_and_the_transition_blends_on_to_its_end()
    {
        Add(new SceneSwitchFeature());
        var run = Watch();
        // The exception is caught where the view switch is called and goes to the log, so the
        // blend keeps its two frames, 0 / 0.25 and 0.125 / 0.25.
        SceneSwitchFeature.Switch(() => throw new InvalidOperationException("no such view"), 0.25f, false, onEnd: run.End);
        Frames(4, Step);
        Assert.Contains(EngineErrors, e => e.Contains("no such view"));
        Assert.Equal(new[] { 0f, 0.5f }, run.Fades);
        Assert.Equal(1, run.Ends);
    }

    [Fact]
    public void The_time_advances_once_per_camera_so_two_cameras_blend_twice_as_fast()
    {
        Add(new SceneSwitchFeature());
        Camera("second camera", new System.Numerics.Vector3(0, 2, -6)).Depth = 1;
        var run = new Run();
        SceneSwitchFeature.Switch(run.Call, 1, false, onUpdate: run.Updates.Add, onEnd: run.End);
        Frames(6, Step);
        // Eight updates fit into the five frames after the capture only because both cameras add
        // 0.125 in each frame.
        Assert.Equal(new[] { 0.125f, 0.25f, 0.375f, 0.5f, 0.625f, 0.75f, 0.875f, 1f }, run.Updates);
        Assert.Equal(1, run.Ends);
    }

    [Fact]
    public void When_no_camera_captures_the_view_waits_and_the_log_says_why_once()
    {
        var run = new Run();
        Assert.True(SceneSwitchFeature.Switch(run.Call, 1, false));
        // The feature is not in the renderer yet, so nothing can capture. The five frames past the
        // limit would show a repeated warning.
        Frames(SceneSwitchFeature.CaptureWaitWarningFrames + 5, Step);
        var warned = EngineLogged.Where(m => m.type == LogType.Warning && m.text.Contains("no camera has captured the old view")).ToList();
        Assert.Single(warned);
        Assert.Equal(0, run.Calls);
        // Once the feature is in the renderer the capture comes and the view switches.
        Add(new SceneSwitchFeature());
        // One frame to capture and one to switch the view.
        Frames(2, Step);
        Assert.Equal(1, run.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_blur_variant_blurs_its_axis_fully_until_nine_tenths_then_drops_it_and_its_toggle_goes_with_the_end(bool horizontal)
    {
        Add(new BlurFeature());
        Add(new SceneSwitchFeature());
        var strengths = new List<(float x, float y)>();
        // The variant creates the toggle itself, so the probe captures this variable and it is
        // filled in after the call.
        FeatureToggle? toggle = null;
        Add(new PostEffects.PassFeature(new ProbePass("after switch", PassEvent.AfterPostProcessing + 1)
        {
            OnExecute = (_, _) =>
            {
                if (toggle != null && SceneSwitchFeature.isSwitch && SceneSwitchFeature.nextFrameAct == null) strengths.Add((toggle.blurXStrength, toggle.blurYStrength));
            },
        }));
        var run = new Run();
        Assert.True(horizontal
            ? SceneSwitchFeature.HorizontalBlurSwitch(run.Call, 1, false, 5)
            : SceneSwitchFeature.VerticalBlurSwitch(run.Call, 1, false, 5));
        // Single also proves that the variant made exactly one toggle.
        toggle = App.Objects.Select(o => o.GetComponent<FeatureToggle>()).Single(t => t != null);
        Assert.True(toggle!.SceneObject.KeepAcrossSceneLoads);
        Assert.Equal(horizontal ? new[] { "_Horizontal" } : new[] { "_Vertical" }, SceneSwitchFeature.mat!.EnabledKeywords);
        Frames(10, Step);
        var axis = strengths.Select(s => horizontal ? s.x : s.y).ToList();
        // Eight blended frames set the strength from the time after their step: 0.125 to 0.875 lie
        // below 0.9 and keep 5, while the eighth reaches 1 and drops to 0.
        Assert.Equal(Enumerable.Repeat(5f, 7).Append(0f), axis);
        Assert.All(strengths, s => Assert.Equal(0f, horizontal ? s.y : s.x));
        Assert.False(toggle.IsAlive);
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void A_blur_variants_toggle_destroyed_early_is_left_alone()
    {
        Add(new BlurFeature());
        Add(new SceneSwitchFeature());
        var run = new Run();
        SceneSwitchFeature.HorizontalBlurSwitch(run.Call, 0.5f, false, 2);
        var toggle = App.Objects.Select(o => o.GetComponent<FeatureToggle>()).Single(t => t != null)!;
        // One capture and two of the four blended frames, so the toggle disappears in mid-blend.
        Frames(3, Step);
        SceneObject.DestroyImmediate(toggle.SceneObject);
        // Added with += so that a handler already on the delegate still runs and has to cope with
        // the dead toggle.
        SceneSwitchFeature.onEnd += run.End;
        Frames(4, Step);
        Assert.Equal(1, run.Ends);
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void The_scale_variant_clamps_its_scale_and_drives_the_radial_blur_only_early()
    {
        Add(new RadialBlurFeature());
        Add(new SceneSwitchFeature());
        var sizes = new List<float>();
        FeatureToggle? toggle = null;
        Add(new PostEffects.PassFeature(new ProbePass("after switch", PassEvent.AfterPostProcessing + 1)
        {
            OnExecute = (_, _) =>
            {
                if (toggle.OrNone() is { } t && SceneSwitchFeature.nextFrameAct == null) sizes.Add(t.radialBlurSize);
            },
        }));
        // The scale of 3 is out of range and arrives in the material as 1.
        Assert.True(SceneSwitchFeature.ScaleSwitch(() => { }, 1, false, scale: 3, cut: 0.5f));
        toggle = App.Objects.Select(o => o.GetComponent<FeatureToggle>()).Single(t => t != null);
        Assert.Equal((FeatureToggle.Name.径向模糊, 6), (toggle!.enableName, toggle.radialBlurSamplerCount));
        var m = SceneSwitchFeature.mat!;
        Assert.Equal((1f, 0.5f), (m.GetFloat("_UVScale"), m.GetFloat("_HadeCutTime")));
        Frames(12, Step);
        Assert.Equal(8, sizes.Count);
        // The probe sees the size set after each step, so the times are 0.125, 0.25 and so on up
        // to 1.
        Assert.Equal(Enumerable.Range(1, 8).Select(i => SceneSwitchFeature.RadialBlurAt(i * 0.125f, 1, 0.5f)), sizes);
        Assert.Equal(0.04f, sizes[0]);
        Assert.All(sizes.Skip(1), s => Assert.Equal(0f, s));
        Assert.False(toggle.IsAlive);
    }

    /// <summary>
    /// The size is 0.1 * sqrt(1 - (t / total - 1)^2), capped at 0.04: at 0.02 of 1 it is 0.1 *
    /// sqrt(0.0396) = 0.0198997, and at 0.1 the formula gives 0.0436, so the cap applies. The cut
    /// decides when it stops: with 0.5 it is gone by 0.2, with 0.9 it is still full at 0.3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0f)]
    [InlineData(0.1f, 1f, 0.5f, 0.04f)]
    [InlineData(0.2f, 1f, 0.5f, 0f)]
    [InlineData(0.3f, 1f, 0.9f, 0.04f)]
    [InlineData(0.02f, 1f, 0.9f, 0.0198997f)]
    [InlineData(0.5f, 1f, 1f, 0f)]
    // Far past the end (a long frame with several cameras): no root of a negative number.
    [InlineData(5f, 0.001f, 0.5f, 0f)]
    public void The_enlarge_blur_follows_a_quarter_circle_ease_up_to_the_cut_and_never_passes_0_04(float t, float total, float cut, float size) =>
        Assert.Equal(size, SceneSwitchFeature.RadialBlurAt(t, total, cut), 5);
}
