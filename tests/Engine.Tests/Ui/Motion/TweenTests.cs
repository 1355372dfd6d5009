/*
 * Checks timed changes of a progress bar's value and an image's alpha, stepped by hand with
 * Frames(count, seconds), so that each expected number is elapsed time over duration. Value takes
 * the target at once, while ShownValue and the inner bar's width follow it frame by frame. A new
 * move or a direct set takes over from the running one, and a fade that is replaced, or whose node
 * is disposed, does not run its completion.
 */
using Engine.Ui;

namespace Engine.Tests.Ui.Motion;

/// <summary>Progress bar moves and fades with the manual clock.</summary>
public sealed class TweenTests : UiTest
{
    /// <summary>
    /// The added child becomes Bar, and its width of 490 stands for a full value; later widths are
    /// a share of that.
    /// </summary>
    static UiProgressBar Bar()
    {
        var bar = new UiProgressBar("loadingProgress");
        bar.SetSize(500, 20);
        // The fill as the package draws it: inset by 4 on the left and 6 on the right.
        bar.AddChild(Box("bar", 4, 2, 490, 16));
        bar.Value = 0;
        Root.AddChild(bar);
        return bar;
    }

    [Fact]
    public void A_move_of_the_bar_runs_over_its_time_from_the_next_frame_and_ends_exact()
    {
        var bar = Bar();
        Frames(1);
        var tween = bar.TweenValue(50, 0.2f);
        Assert.Equal(50, bar.Value);
        Assert.Equal(0, bar.ShownValue);

        var shown = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            Frames(1, 0.05);
            shown.Add(bar.ShownValue);
        }
        // Each frame is 0.05 / 0.2, a quarter of the time, hence 12.5 of 50. The fifth frame shows
        // that the value holds after the end.
        Assert.Equal(new[] { 12.5f, 25f, 37.5f, 50f, 50f }, shown.Select(v => MathF.Round(v, 3)));
        Assert.False(tween.IsRunning);
        Assert.Equal(245, bar.Bar!.Width, 3);
        Assert.Equal(4, bar.Bar.X);
    }

    [Fact]
    public void Setting_the_value_stops_a_move_and_a_new_move_starts_from_what_is_shown()
    {
        var bar = Bar();
        bar.TweenValue(80, 1);
        // This frame adds nothing to the move: the 40 below is 80 * 0.5, from the five frames of
        // 0.1 s alone.
        Frames(1);
        Frames(5, 0.1);
        Assert.Equal(40, bar.ShownValue, 3);
        bar.TweenValue(20, 0.5f);
        // Half of the way from the shown 40 to 20 is 30; starting from the old target of 80 would
        // give 50.
        Frames(1, 0.25);
        Assert.Equal(30, bar.ShownValue, 3);
        bar.Value = 70;
        // One second is longer than the stopped move had left, so it would have pulled the value
        // to 20 by now.
        Frames(10, 0.1);
        Assert.Equal(70, bar.ShownValue);
        Assert.Equal(490 * 0.7f, bar.Bar!.Width, 3);
    }

    [Fact]
    public void The_bar_keeps_its_insets_when_the_progress_bar_is_resized_and_clamps_its_share()
    {
        var bar = Bar();
        bar.Value = 50;
        bar.SetSize(1000, 20);
        // The room is 1000 - 4 - 6 = 990, and half of it is 495.
        Assert.Equal(495, bar.Bar!.Width, 3);
        bar.Value = 150;
        Assert.Equal(990, bar.Bar.Width, 3);
        bar.Value = -5;
        Assert.Equal(0, bar.Bar.Width);
    }

    [Fact]
    public void A_fade_completes_once_after_its_time_and_a_replaced_or_disposed_fade_never_completes()
    {
        var img = Root.AddChild(new UiImage("img") { Alpha = 0 });
        int done = 0;
        img.FadeTo(1, 0.5f, () => done++);
        Frames(1);
        Frames(9, 0.05);
        Assert.Equal(0.9f, img.Alpha, 3);
        Assert.Equal(0, done);
        Frames(1, 0.05);
        Assert.Equal(1, img.Alpha);
        Assert.Equal(1, done);
        Frames(20, 0.05);
        Assert.Equal(1, done);

        int replaced = 0, second = 0;
        img.FadeTo(0, 0.5f, () => replaced++);
        Frames(2, 0.1);
        img.FadeTo(1, 0.1f, () => second++);
        // With the two frames before, 0.5 s have passed since the replaced fade began, so its
        // completion would have run by now.
        Frames(3, 0.1);
        Assert.Equal((0, 1), (replaced, second));

        var gone = Root.AddChild(new UiImage("gone"));
        int goneDone = 0;
        gone.FadeTo(0, 0.2f, () => goneDone++);
        Frames(1, 0.1);
        gone.Dispose();
        Frames(5, 0.1);
        Assert.Equal(0, goneDone);
    }

    [Fact]
    public void A_completion_may_start_the_next_fade_as_the_splash_chains_its_pictures()
    {
        var img = Root.AddChild(new UiImage("img") { Alpha = 0 });
        var log = new List<string>();
        img.FadeTo(1, 0.5f, () =>
        {
            log.Add($"in {GameClock.UnscaledTime:0.00}");
            img.FadeTo(0, 0.5f, () => log.Add($"out {GameClock.UnscaledTime:0.00}"));
        });
        // This frame brings the clock to 0.10 without moving the fade, which ends 0.5 s later at
        // 0.60; the second starts there and ends at 1.10.
        Frames(1, 0.1);
        Frames(12, 0.1);
        Assert.Equal(new[] { "in 0.60", "out 1.10" }, log);
    }

    [Fact]
    public void Tweens_follow_real_time_so_a_paused_game_still_moves_its_ui()
    {
        var bar = Bar();
        // A time scale of zero stops scaled time, so only unscaled time can carry the move to 100.
        GameClock.TimeScale = 0;
        bar.TweenValue(100, 0.5f);
        Frames(1);
        Frames(5, 0.1);
        Assert.Equal(100, bar.ShownValue);
    }
}
