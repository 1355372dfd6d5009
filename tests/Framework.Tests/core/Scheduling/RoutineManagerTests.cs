/*
 * Tests QvRoutineManager, which steps iterators once per frame and identifies each by a number.
 * Starting a routine runs it to its first yield right away, and Frames drives the later steps.
 * Most tests log from inside small iterators and compare the log with the frame or time reached.
 * The last one runs two managers side by side to show that each stops only its own routines.
 */
using System.Collections;
using Base;
using Engine;

namespace Framework.Tests.Core;

public class RoutineManagerTests : EngineTest
{
    [Fact]
    public void Ids_start_at_one_and_keep_increasing()
    {
        var m = AddRoutineManager();
        // A null routine still uses up an id, although nothing stays live under it.
        Assert.Equal(1, m.startRoutine(null));
        Assert.Equal(2, m.startRoutine(Steps(new List<string>(), "a")));
        Frames(3);
        Assert.Equal(3, m.startRoutine(null));
        Assert.False(QvRoutineManager.IsLive(1));
    }

    [Fact]
    public void Nested_level_that_ends_at_once_continues_parent_in_same_frame()
    {
        var m = AddRoutineManager();
        var log = new List<string>();
        IEnumerator Empty() { log.Add("nested"); yield break; }
        IEnumerator Outer()
        {
            log.Add("a@" + GameClock.FrameCount);
            // The nested iterator ends without yielding a wait, so the outer one goes on in the
            // same frame; only its own yield of null costs a frame.
            yield return Empty();
            log.Add("b@" + GameClock.FrameCount);
            yield return null;
            log.Add("c@" + GameClock.FrameCount);
        }
        Frames(1);
        m.startRoutine(Outer());
        Assert.Equal(new[] { "a@1", "nested", "b@1" }, log);
        Frames(1);
        Assert.Equal("c@2", log[^1]);
    }

    [Fact]
    public void Delayed_calls_follow_scaled_and_real_time()
    {
        var m = AddRoutineManager();
        int immediate = 0, zero = 0, scaled = 0, real = 0;
        // A negative delay calls the action inside delayedCall itself, while a delay of zero waits
        // for the next frame.
        m.delayedCall(-1, () => immediate++);
        Assert.Equal(1, immediate);
        m.delayedCall(0, () => zero++);
        Assert.Equal(0, zero);
        Frames(1);
        Assert.Equal(1, zero);

        GameClock.TimeScale = 0;
        m.delayedCall(2, () => scaled++);
        m.realTimeDelayCall(2, () => real++);
        // 110 frames are about 1.83 seconds, just short of the delay; the next 20 bring it to
        // about 2.17. Real time passes although the time scale is 0.
        Frames(110, 1.0 / 60);
        Assert.Equal(0, real);
        Frames(20, 1.0 / 60);
        Assert.Equal(1, real);
        // Thirty more seconds of real time do not move the scaled call.
        Frames(300, 0.1);
        Assert.Equal(0, scaled);
    }

    [Fact]
    public void Stop_pause_resume()
    {
        var m = AddRoutineManager();
        int called = 0;
        long id = m.delayedCall(1, () => called++);
        m.stopRoutine(id);
        Frames(120);
        Assert.Equal(0, called);

        var log = new List<string>();
        long r = m.startRoutine(Steps(log, "1", "2", "3", "4"));
        Assert.Equal(new[] { "1" }, log);
        // Pausing holds the iterator where it is, so after resuming it continues with step 2 and
        // does not catch up on the five missed frames.
        m.pauseRoutine(r);
        Frames(5);
        Assert.Equal(new[] { "1" }, log);
        m.resumeRoutine(r);
        Frames(1);
        Assert.Equal(new[] { "1", "2" }, log);

        // An unknown id is reported as an error in the log and does not throw.
        m.pauseRoutine(999);
        Frames(1);
        Assert.Contains(EngineErrors, e => e.EndsWith("999 is not exist!"));
    }

    [Fact]
    public void Error_in_a_level_is_logged_and_the_routine_goes_on_below_it()
    {
        var m = AddRoutineManager();
        var log = new List<string>();
        // Yields once before throwing, so the error arises in a later frame and not inside
        // startRoutine. It ends only this level, and the outer iterator continues after its yield.
        IEnumerator Failing() { yield return null; throw new InvalidOperationException("boom"); }
        IEnumerator Outer()
        {
            yield return Failing();
            log.Add("after");
        }
        m.startRoutine(Outer());
        Frames(3);
        Assert.Contains(EngineErrors, e => e.StartsWith("boom\n"));
        Assert.Equal(new[] { "after" }, log);
    }

    [Fact]
    public void Destroying_a_replaced_manager_stops_only_its_own_routines()
    {
        var old = AddRoutineManager();
        var oldLog = new List<string>();
        old.startRoutine(Steps(oldLog, "o1", "o2", "o3", "o4", "o5"));
        var current = AddRoutineManager();
        Assert.Same(current, QvRoutineManager.Singleton);
        var log = new List<string>();
        long mine = current.startRoutine(Steps(log, "1", "2", "3", "4", "5"));
        // The replaced manager's ids count on from its own, so they may repeat the current one's.
        long theirs = old.startRoutine(Steps(oldLog, "x1", "x2", "x3"));
        Assert.Equal(1, mine);
        Assert.Equal(2, theirs);
        Frames(1);
        // Both managers have a routine with id 1. This must stop the one in the old manager and
        // leave the current one live.
        old.stopRoutine(1);
        Assert.True(QvRoutineManager.IsLive(mine));

        SceneObject.DestroyImmediate(old.SceneObject);
        Assert.True(QvRoutineManager.IsLive(mine));
        Assert.Same(current, QvRoutineManager.Singleton);
        // Taken after the old manager is destroyed, so any later growth of its log would mean that
        // one of its routines still runs.
        int oldSteps = oldLog.Count;
        // Enough frames for the current routine to log its last three steps and then run to its
        // end, which is when it stops being live.
        Frames(5);
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, log);
        Assert.Equal(oldSteps, oldLog.Count);
        Assert.False(QvRoutineManager.IsLive(mine));
        Assert.Equal(0, QvRoutineManager.LiveCount);

        SceneObject.DestroyImmediate(current.SceneObject);
        Assert.Null(QvRoutineManager.Singleton);
    }

    /// <summary>
    /// Logs one name per step. The first is logged by startRoutine itself, and the iterator needs
    /// one more step after the last name to finish.
    /// </summary>
    static IEnumerator Steps(List<string> log, params string[] names)
    {
        foreach (var n in names)
        {
            log.Add(n);
            yield return null;
        }
    }
}
