/*
 * Exercises QvThreadHandler, which runs queued jobs on a background worker, and
 * QvThreadLoopHandler, which calls one action over and over, on real threads with real sleeps.
 * Jobs report back through events, concurrent collections and captured locals, and the test thread
 * waits for those signals with a bounded patience. Errors raised on a worker are read from
 * EngineErrors after one stepped frame. Running handlers are kept in static lists that StopAll and
 * the engine's shut-down work through, so a test that starts a handler also has it stopped before
 * it ends.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Base;
using Engine;

namespace Framework.Tests.Core;

public class ThreadHandlerTests : EngineTest
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Polls about once a millisecond of real time and steps no frames, so it only suits conditions
    /// that another thread brings about.
    /// </summary>
    static void WaitUntil(Func<bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.Elapsed < Patience, "condition not reached in time");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Jobs_pushed_before_start_run_in_push_order_one_per_cycle_on_a_background_worker()
    {
        // The 100 is the pause between cycles in milliseconds. Jobs that start at about 0, 100 and
        // 200 ms give two gaps of 100, above the floor of 90 checked below.
        var h = new QvThreadHandler(100);
        var runs = new ConcurrentQueue<(string name, long ms, int thread, bool background)>();
        var sw = Stopwatch.StartNew();
        using var done = new CountdownEvent(3);
        foreach (var name in new[] { "a", "b", "c" })
            h.PushHandler(p =>
            {
                runs.Enqueue(((string)p!, sw.ElapsedMilliseconds, Environment.CurrentManagedThreadId, Thread.CurrentThread.IsBackground));
                done.Signal();
            }, name);
        Assert.False(h.IsRunning);
        Thread.Sleep(50);
        Assert.Empty(runs); // not started: the jobs wait

        h.Start(600000);
        h.Start(600000); // already running: still one worker
        Assert.True(done.Wait(Patience));
        var r = runs.ToArray();
        Assert.Equal(new[] { "a", "b", "c" }, r.Select(x => x.name));
        Assert.Single(r.Select(x => x.thread).Distinct());
        Assert.NotEqual(Environment.CurrentManagedThreadId, r[0].thread);
        Assert.True(r[0].background);
        // One job per cycle: each waits out the sleep after the one before (a small allowance for timer rounding).
        Assert.True(r[1].ms - r[0].ms >= 90, $"gap {r[1].ms - r[0].ms} ms");
        Assert.True(r[2].ms - r[1].ms >= 90, $"gap {r[2].ms - r[1].ms} ms");
        h.Stop();
        Assert.False(h.IsRunning);
        Assert.True(h.IsFree);
    }

    [Fact]
    public void A_throwing_job_is_logged_and_the_worker_goes_on()
    {
        var h = new QvThreadHandler(1);
        using var after = new ManualResetEventSlim();
        h.PushHandler(_ => throw new InvalidOperationException("job broke"), null);
        // The null handler sits between the throwing job and the last one, so the last job can
        // only run if the worker gets past both.
        h.PushHandler(null, "ignored");
        h.PushHandler(_ => after.Set(), null);
        h.Start();
        Assert.True(after.Wait(Patience));
        Assert.True(h.IsRunning);
        h.Stop();
        Frames(1);
        Assert.Single(EngineErrors, e => e.Contains("job broke"));
    }

    [Fact]
    public void Stop_waits_for_the_worker_then_runs_the_queued_jobs_on_the_calling_thread()
    {
        var h = new QvThreadHandler(10);
        // started tells the test that the worker is inside the first job; gate then keeps it
        // there, so the next two jobs are still queued when Stop begins.
        using var started = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        var threads = new ConcurrentQueue<(string job, int thread)>();
        h.PushHandler(_ =>
        {
            started.Set();
            gate.Wait(Patience);
            threads.Enqueue(("first", Environment.CurrentManagedThreadId));
        }, null);
        h.Start();
        Assert.True(started.Wait(Patience));
        h.PushHandler(_ => threads.Enqueue(("second", Environment.CurrentManagedThreadId)), null);
        h.PushHandler(_ => threads.Enqueue(("third", Environment.CurrentManagedThreadId)), null);
        Assert.False(h.IsFree);

        // Let the first job end only once Stop has cleared the running flag, so the worker cannot take the others.
        var releaser = new Thread(() =>
        {
            WaitUntil(() => !h.IsRunning);
            gate.Set();
        });
        // Another thread has to open the gate, because the test thread is blocked inside Stop
        // until the first job ends.
        releaser.Start();
        h.Stop();
        releaser.Join();

        int me = Environment.CurrentManagedThreadId;
        var r = threads.ToArray();
        Assert.Equal(new[] { "first", "second", "third" }, r.Select(x => x.job));
        Assert.NotEqual(me, r[0].thread);
        // The worker finishes only the job it was in. The two left over run inside Stop, in push
        // order, so they carry the id of the test thread.
        Assert.Equal(me, r[1].thread);
        Assert.Equal(me, r[2].thread);
        Assert.False(h.IsRunning);
        Assert.True(h.IsFree);
    }

    [Fact]
    public void Stop_from_inside_a_job_returns_and_the_worker_finishes_the_queue_itself()
    {
        var h = new QvThreadHandler(1);
        using var stopped = new ManualResetEventSlim();
        using var rest = new ManualResetEventSlim();
        // Plain ints are enough here: the worker writes each one before it sets the event, and the
        // test reads it only after waiting for that event.
        int worker = 0, restThread = 0;
        h.PushHandler(_ =>
        {
            worker = Environment.CurrentManagedThreadId;
            h.Stop(); // must not wait for its own thread
            stopped.Set();
        }, null);
        h.PushHandler(_ =>
        {
            restThread = Environment.CurrentManagedThreadId;
            rest.Set();
        }, null);
        h.Start();
        Assert.True(stopped.Wait(Patience));
        Assert.True(rest.Wait(Patience));
        Assert.False(h.IsRunning);
        // The second job runs after Stop has returned and still on the same worker, so clearing
        // the running flag from inside a job does not drop what is queued.
        Assert.Equal(worker, restThread);

        // Started again: a new worker, after the old one has ended.
        int again = 0;
        using var ran = new ManualResetEventSlim();
        h.PushHandler(_ =>
        {
            again = Environment.CurrentManagedThreadId;
            ran.Set();
        }, null);
        h.Start();
        Assert.True(ran.Wait(Patience));
        Assert.NotEqual(worker, again);
        h.Stop();
        Frames(1);
        Assert.Empty(EngineErrors);
    }

    [Fact]
    public void Stop_of_handlers_never_started_does_nothing_and_start_after_stop_makes_a_new_thread()
    {
        var idle = new QvThreadHandler();
        var idleLoop = new QvThreadLoopHandler(_ => { });
        idle.Stop();
        idleLoop.Stop();
        Assert.False(idle.IsRunning);
        Assert.False(idleLoop.IsRunning);

        var h = new QvThreadHandler(1);
        var seen = new ConcurrentBag<int>();
        for (int round = 0; round < 2; round++)
        {
            using var ran = new ManualResetEventSlim();
            h.PushHandler(_ =>
            {
                seen.Add(Environment.CurrentManagedThreadId);
                ran.Set();
            }, null);
            h.Start();
            // Waiting for the job before Stop matters: a job still queued at that point would run
            // on the test thread in both rounds, and the two ids would be equal.
            Assert.True(ran.Wait(Patience));
            h.Stop();
        }
        Assert.Equal(2, seen.Distinct().Count());
    }

    [Fact]
    public void The_loop_passes_the_new_param_from_the_next_call_and_survives_a_throwing_action()
    {
        var got = new ConcurrentQueue<string>();
        QvThreadLoopHandler? loop = null;
        loop = new QvThreadLoopHandler(p =>
        {
            var s = (string?)p ?? "null";
            got.Enqueue(s);
            if (s == "boom") throw new InvalidOperationException("loop broke");
        }, 1);
        loop.SetParam("a");
        loop.Start();
        WaitUntil(() => got.Contains("a"));
        loop.SetParam("boom");
        WaitUntil(() => got.Count(x => x == "boom") >= 2); // it went on after the throw
        loop.SetParam("b");
        WaitUntil(() => got.Count(x => x == "b") >= 3);
        loop.Stop();
        Assert.False(loop.IsRunning);

        var seq = got.ToArray();
        // From the first "b" on, no older param may come back. With a, a, boom, boom, b, b, b the
        // index is 4 and the slice holds only b.
        int firstB = Array.IndexOf(seq, "b");
        Assert.DoesNotContain("a", seq[firstB..]);
        Assert.DoesNotContain("boom", seq[firstB..]);
        Frames(1);
        Assert.Contains(EngineErrors, e => e.Contains("loop broke"));
    }

    [Fact]
    public void A_loop_stopped_from_its_own_action_returns_at_once()
    {
        // Declared before it is assigned so that the action can capture the variable and stop the
        // very handler that is calling it.
        QvThreadLoopHandler? loop = null;
        int calls = 0;
        using var stopped = new ManualResetEventSlim();
        loop = new QvThreadLoopHandler(_ =>
        {
            Interlocked.Increment(ref calls);
            loop!.Stop();
            stopped.Set();
        }, 1);
        loop.Start();
        Assert.True(stopped.Wait(Patience));
        Assert.False(loop.IsRunning);
        loop.Start(); // joins the ended thread and runs a new one
        // The action stops its loop on the first call, so the count stays at 1 until the restarted
        // thread makes the second call.
        WaitUntil(() => Volatile.Read(ref calls) >= 2);
        loop.Stop();
    }

    [Fact]
    public void StopAll_stops_every_worker_and_loop_and_empties_the_lists_and_the_engine_shut_down_calls_it()
    {
        var a = new QvThreadHandler(1);
        var b = new QvThreadHandler(1);
        var loop = new QvThreadLoopHandler(_ => { }, 1);
        a.Start();
        b.Start();
        loop.Start();
        bool ranLate = false;
        // Either b's worker or the thread calling StopAll may run this job; in both cases it has
        // to be done by the time StopAll returns.
        b.PushHandler(_ => ranLate = true, null);
        QvThreadHandler.StopAll();
        Assert.False(a.IsRunning || b.IsRunning || loop.IsRunning);
        Assert.True(ranLate);
        Assert.Equal(0, QvThreadHandler.ListedCount);
        Assert.Equal(0, QvThreadLoopHandler.ListedCount);

        // Started again, each lists itself anew; the engine's shut-down then stops them.
        a.Start();
        loop.Start();
        // Only a and loop were started again, so each list holds one entry; b stays unlisted.
        Assert.Equal(1, QvThreadHandler.ListedCount);
        Assert.Equal(1, QvThreadLoopHandler.ListedCount);
        bool saved = false;
        a.PushHandler(_ => saved = true, null);
        App.Shutdown();
        Assert.False(a.IsRunning);
        Assert.False(loop.IsRunning);
        Assert.True(saved);
    }
}
