/*
 * Tests QvSimpleInterval, which repeats an action through a routine of QvRoutineManager, and
 * QvFrameSample, which measures a frame rate. The constructor adds the manager and runs one frame,
 * so each test starts with a live manager and an empty call list. Tests then advance the clock
 * with Frames and compare the recorded call times, the running flag and the number of live
 * routines.
 */
using Base;
using Engine;

namespace Framework.Tests.Core;

public class IntervalTests : EngineTest
{
    const double Dt = 0.25; // exact in binary, so waits end on whole frames

    readonly List<double> calls = new();
    readonly double t0;

    public IntervalTests()
    {
        AddRoutineManager();
        Frames(1, Dt);
        t0 = GameClock.TimeAsDouble;
    }

    /// <summary>
    /// Stores the time since the end of the constructor, so expected values read as seconds from
    /// the start of the test.
    /// </summary>
    void Record() => calls.Add(GameClock.TimeAsDouble - t0);

    /// <summary>
    /// The run lasts 24 × 0.25 = 6 seconds. The immediate call at 0.0 is not counted against the
    /// limit, so three times with it gives four calls. A limit of 0 or -1 means no limit.
    /// </summary>
    [Theory]
    [InlineData(3, false, new[] { 1.0, 2, 3 }, false)]
    [InlineData(3, true, new[] { 0.0, 1, 2, 3 }, false)]
    [InlineData(1, false, new[] { 1.0 }, false)]
    [InlineData(0, false, new[] { 1.0, 2, 3, 4, 5, 6 }, true)]
    [InlineData(-1, true, new[] { 0.0, 1, 2, 3, 4, 5, 6 }, true)]
    public void Counted_interval_calls_and_stops(int times, bool immediately, double[] expected, bool stillRunning)
    {
        var iv = new QvSimpleInterval();
        iv.DoActionWithTimes(1, Record, immediately, times);
        Assert.True(iv.IsRunning);
        Frames(24, Dt);
        Assert.Equal(expected, calls);
        Assert.Equal(stillRunning, iv.IsRunning);
        Assert.Equal(stillRunning ? 1 : 0, QvRoutineManager.LiveCount);
    }

    /// <summary>
    /// Twelve frames make 3 seconds of real time, enough for six waits of 0.5, while scaled time
    /// stands still.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 6)]
    public void Time_scale_zero_stops_only_scaled_intervals(bool unscaled, int expectedCalls)
    {
        GameClock.TimeScale = 0;
        var iv = new QvSimpleInterval(unscaled);
        iv.DoAction(0.5f, () => calls.Add(0));
        Frames(12, Dt);
        Assert.Equal(expectedCalls, calls.Count);
    }

    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 6)]
    public void DoUpdate_calls_once_per_frame(bool immediately, int expectedCalls)
    {
        var iv = new QvSimpleInterval();
        iv.DoUpdate(() => calls.Add(GameClock.FrameCount), immediately);
        Frames(5, Dt);
        Assert.Equal(expectedCalls, calls.Count);
        // Distinct frame numbers show that the immediate call is not followed by a second one in
        // the same frame; the first routine call comes one frame later.
        Assert.Equal(calls.Count, calls.Distinct().Count());
    }

    /// <summary>
    /// A wait of zero still gives up the frame. Without that, the repeating routine would call its
    /// action several times in one frame.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Zero_interval_waits_a_frame_between_calls(bool unscaled)
    {
        var iv = new QvSimpleInterval(unscaled);
        iv.DoAction(0, () => calls.Add(GameClock.FrameCount));
        Frames(4, Dt);
        Assert.Equal(4, calls.Count);
        Assert.Equal(calls.Count, calls.Distinct().Count());
    }

    [Fact]
    public void Changed_interval_applies_after_the_running_wait()
    {
        var iv = new QvSimpleInterval();
        iv.DoAction(2, Record);
        Frames(4, Dt);           // one second into the first two-second wait
        iv.ChangeInterval(0.5f);
        Frames(8, Dt);
        // The running wait keeps its old end at 2.0, and only the waits after it take 0.5 seconds.
        Assert.Equal(new[] { 2.0, 2.5, 3.0 }, calls);
    }

    [Fact]
    public void Second_DoAction_replaces_the_first_routine()
    {
        var iv = new QvSimpleInterval();
        int first = 0;
        iv.DoAction(1, () => first++);
        Frames(2, Dt);
        iv.DoAction(1, Record);
        // The first routine has to be gone at once, before another frame runs.
        Assert.Equal(1, QvRoutineManager.LiveCount);
        Frames(14, Dt);
        Assert.Equal(0, first);
        // The new interval counts from its own start at 0.5 seconds, so its calls fall on 1.5, 2.5
        // and 3.5.
        Assert.Equal(new[] { 1.5, 2.5, 3.5 }, calls);
        Assert.Equal(1, QvRoutineManager.LiveCount);
    }

    [Fact]
    public void Kill_stops_calls_and_resets_state_and_is_harmless_when_idle()
    {
        var iv = new QvSimpleInterval(unscaled: true);
        iv.Kill();
        Assert.False(iv.IsRunning);

        iv.DoActionWithTimes(1, Record, false, 5);
        Frames(6, Dt);
        iv.Kill();
        Frames(20, Dt);
        Assert.Equal(new[] { 1.0 }, calls);
        // After Kill the limit goes back to -1, which means unlimited, and the action reference is
        // cleared.
        Assert.Equal((false, -1, 0, 0f, (Action?)null, false), (iv.IsRunning, iv.mTimes, iv.mExcutedTimes, iv.mIntervalTime, iv.mRunAction, iv.doUpdate));
        Assert.Equal(0, QvRoutineManager.LiveCount);
    }

    [Fact]
    public void Action_that_restarts_its_interval_leaves_one_routine_with_a_fresh_count()
    {
        var iv = new QvSimpleInterval();
        int outer = 0;
        iv.DoActionWithTimes(1, () =>
        {
            outer++;
            // Restarts from inside the running action, before the outer limit of 3 is reached. The
            // old routine must stop after this call, and its two executions must not count towards
            // the new limit of 2. The restart happens at 2.0, so the new calls come at 3.0 and
            // 4.0.
            if (outer == 2) iv.DoActionWithTimes(1, Record, false, 2);
        }, false, 3);
        Frames(24, Dt);
        Assert.Equal(2, outer);
        Assert.Equal(new[] { 3.0, 4.0 }, calls);
        Assert.False(iv.IsRunning);
        Assert.Equal(0, QvRoutineManager.LiveCount);
    }

    [Theory]
    [InlineData("no manager")]
    [InlineData("inactive manager")]
    public void An_interval_that_no_routine_carries_is_not_running(string why)
    {
        var manager = QvRoutineManager.Singleton!;
        if (why == "no manager") SceneObject.DestroyImmediate(manager.SceneObject);
        else manager.SceneObject.SetActive(false);
        var iv = new QvSimpleInterval();
        // The immediate call still takes place because it needs no routine. The repeats do, so the
        // interval reports that it is not running and logs an error.
        iv.DoAction(1, Record, doImmediately: true);
        Assert.False(iv.IsRunning);
        Assert.Contains(EngineErrors, e => e.StartsWith("QvSimpleInterval: ", StringComparison.Ordinal));
        Frames(12, Dt);
        Assert.Equal(new[] { 0.0 }, calls);
        iv.Kill();
        Assert.False(iv.IsRunning);
    }

    [Fact]
    public void Frame_sample_averages_frames_over_real_time_and_keeps_its_first_result()
    {
        // FrameRate is static and reads -1 while there is no result.
        Assert.Equal(-1, QvFrameSample.FrameRate);
        QvFrameSample.BeginSample();
        Assert.Equal(0, QvFrameSample.EndSample());     // same frame: nothing measured yet
        Frames(16, 0.125);
        // 16 frames over 2 seconds give 8. The earlier 0 was not kept as a result, but this value
        // is.
        Assert.Equal(8, QvFrameSample.EndSample());     // computed again at the next call
        Frames(10, 0.5);
        // Measuring anew would give 26 frames over 7 seconds, well below 8, so this shows that the
        // first result is returned until BeginSample clears it.
        Assert.Equal(8, QvFrameSample.EndSample());
        Assert.Equal(8, QvFrameSample.FrameRate);
        QvFrameSample.BeginSample();
        Assert.Equal(-1, QvFrameSample.FrameRate);
        Frames(4, 0.5);
        Assert.Equal(2, QvFrameSample.EndSample());
    }
}
