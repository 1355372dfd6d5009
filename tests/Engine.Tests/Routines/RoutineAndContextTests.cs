/*
 * Tests the work the engine does for callers at frame steps: resuming routines, running posted
 * callbacks, and delivering log and native messages from other threads. Each test queues
 * something, checks where needed that nothing has happened yet, then steps a frame and checks the
 * result. Worker threads are joined or waited for before the step, which fixes the order of
 * events.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class RoutineAndContextTests : HeadlessTest
{
    sealed class Host : Component { }

    readonly Host host;

    public RoutineAndContextTests() => host = new SceneObject("host").AddComponent<Host>();

    [Fact]
    public void Waits_resume_on_scaled_time_real_time_operations_and_nested_routines()
    {
        // Collects the steps in order; the later asserts skip the entries already checked, so
        // adding a step to Main shifts their counts.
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
        Frames(11, 0.1);
        Assert.Contains("real", log);
        // Time passing does not end this wait; only Finish on the operation does.
        Frames(5);
        Assert.DoesNotContain("op", log);
        op.Finish();
        Frames(1);
        Assert.Equal(new[] { "op", "inner" }, log.Skip(2));
        Frames(1);
        // The inner routine's end and its parent's next step fall in the same frame.
        Assert.Equal(new[] { "inner-end", "after-inner" }, log.Skip(4));
    }

    [Fact]
    public void A_throwing_routine_ends_and_is_logged()
    {
        int after = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine broke"); }
        // The outer routine waits on the failing one, which shows that the failure travels up
        // instead of resuming the parent.
        IEnumerator Outer() { yield return Bad(); after++; }
        var r = host.StartRoutine(Outer());
        Frames(3);
        Assert.True(r.IsDone);
        Assert.Equal(0, after);
        Assert.Contains(Logged, m => m.type == LogType.Exception && m.text.Contains("routine broke") && m.stack.Length > 0);
    }

    [Fact]
    public void Main_thread_context_runs_posted_work_once_per_frame_in_a_snapshot()
    {
        var ctx = App.SyncContext;
        var order = new List<int>();
        var posted = new ManualResetEventSlim();
        var t = new Thread(() =>
        {
            // Adds 1 on the main thread and -1 elsewhere, so the order check below also proves
            // which thread ran it.
            ctx.Post(_ => order.Add(EngineApp.IsMainThread ? 1 : -1), null);
            posted.Set();
        });
        t.Start();
        // Waits until the worker has posted, so its callback is queued ahead of the one that adds
        // 2.
        Assert.True(posted.Wait(TimeSpan.FromSeconds(10)));
        ctx.Post(_ =>
        {
            order.Add(2);
            ctx.Post(_ => order.Add(3), null); // posted while pumping: next frame
        }, null);
        // The failure is logged as an error, and the frame step returns normally instead of
        // throwing into the test.
        ctx.Post(_ => throw new InvalidOperationException("posted work failed"), null);
        Frames(1);
        Assert.Equal(new[] { 1, 2 }, order);
        Assert.Contains(Errors, e => e.Contains("posted work failed"));
        Frames(1);
        Assert.Equal(new[] { 1, 2, 3 }, order);
    }

    [Fact]
    public void Log_messages_from_other_threads_are_delivered_on_the_main_thread()
    {
        var threads = new List<bool>();
        // Filters by text so that other engine messages do not add entries.
        EngineLog.MessageReceived += (text, _, _) => { if (text == "from worker") threads.Add(EngineApp.IsMainThread); };
        var t = new Thread(() => EngineLog.Log("from worker"));
        t.Start();
        t.Join();
        // The worker has ended, so an empty list proves the message was queued and not delivered
        // on that thread.
        Assert.Empty(threads);
        Frames(1);
        Assert.Equal(new[] { true }, threads);
    }

    sealed class Receiver : Component
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Found by the method name given to Post, so renaming it here means changing that string
        /// as well.
        /// </summary>
        void OnNative(string message) => Got.Add(message);
    }

    [Fact]
    public void Native_messages_reach_the_named_object_next_frame()
    {
        var r = new SceneObject("[Receiver]").AddComponent<Receiver>();
        var t = new Thread(() => NativeMessages.Post("[Receiver]", "OnNative", "hello"));
        t.Start();
        t.Join();
        // No object has this name. The message is dropped with a warning and does not stop the one
        // before it.
        NativeMessages.Post("[Nobody]", "OnNative", "lost");
        Assert.Empty(r.Got);
        Frames(1);
        Assert.Equal(new[] { "hello" }, r.Got);
        Assert.Contains(Logged, m => m.type == LogType.Warning && m.text.Contains("[Nobody]"));
    }
}
