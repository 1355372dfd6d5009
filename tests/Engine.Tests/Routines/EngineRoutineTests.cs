/*
 * Runs routines on a host component and steps frames by hand to see when each kind of wait ends.
 * The routines write to a log or counter, and the asserts between steps show which frame resumed
 * them. Time comes from the manual clock, so the results do not depend on the machine's speed.
 */
using System.Collections;

namespace Engine.Tests;

public class EngineRoutineTests : HeadlessTest
{
    sealed class Host : Component { }

    readonly Host host;

    public EngineRoutineTests() => host = new SceneObject("host").AddComponent<Host>();

    [Fact]
    public void Waits_resume_on_scaled_time_real_time_operations_and_nested_routines()
    {
        var log = new List<string>();
        var op = new ManualOperation();
        float resumedAt = 0;
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-end"); }
        IEnumerator Main()
        {
            yield return new WaitSeconds(1);
            log.Add("scaled");
            resumedAt = GameClock.Time;
            yield return new WaitRealSeconds(1);
            log.Add("real");
            yield return op;
            log.Add("op");
            yield return Inner();
            log.Add("after-inner");
        }
        Frames(1);
        GameClock.TimeScale = 0.5f;
        host.StartRoutine(Main());
        Frames(100, 0.019); // 0.95 s scaled at half speed: not yet
        Assert.Empty(log);
        Frames(10, 0.1);
        Assert.Equal("scaled", log[0]);
        Assert.InRange(resumedAt, 1f, 1.051f); // resumed in the first frame that reached a second of scaled time
        GameClock.TimeScale = 0;
        // Scaled time stands still, but 11 frames of 0.1 s pass 1.1 s of real time, enough for the
        // real-time wait.
        Frames(11, 0.1);
        Assert.Contains("real", log);
        Frames(5);
        Assert.DoesNotContain("op", log);
        op.Finish();
        Frames(1);
        // The nested routine starts in the frame that resumes its parent, not one frame later.
        Assert.Equal(new[] { "op", "inner" }, log.Skip(2));
        Frames(1);
        Assert.Equal(new[] { "inner-end", "after-inner" }, log.Skip(4));
    }

    [Fact]
    public void A_throwing_routine_ends_and_is_logged()
    {
        int after = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine broke"); }
        IEnumerator Outer() { yield return Bad(); after++; }
        var r = host.StartRoutine(Outer());
        Frames(3);
        Assert.True(r.IsDone);
        // The exception in the nested routine ends the outer one too, so the line after the yield
        // is not reached.
        Assert.Equal(0, after);
        Assert.Contains(Logged, m => m.type == LogType.Exception && m.text.Contains("routine broke") && m.stack.Length > 0);
    }
}
