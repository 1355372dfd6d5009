using System.Diagnostics;
using Engine;

namespace Framework.Tests.Core;

// These tests are the main thread: they step frames by hand and read tasks only once they have completed, so the
// blocking-read rule (meant for tests that await) does not apply.
#pragma warning disable xUnit1031

public class TaskExtTests : EngineTest
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Boots the way the boot component does, with the engine's context current on the main thread.</summary>
    void Init()
    {
        // The engine made its context current when it was created; the test runner then put its own around the test
        // method, which the real program does not have.
        SynchronizationContext.SetSynchronizationContext(App.SyncContext);
        TaskExt.Init();
        Assert.Same(App.SyncContext, TaskExt.MainSynchronizationContext);
        Assert.True(TaskExt.IsMainThread());
    }

    void FramesUntil(Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(sw.Elapsed < Patience, "not done in time");
            Frames(1);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void RunOnMainScheduler_runs_at_once_on_the_main_thread_and_later_from_a_worker()
    {
        Init();
        bool inline = false;
        TaskExt.RunOnMainScheduler(() => inline = true);
        Assert.True(inline);

        var ran = new List<bool>();
        bool returned = false;
        var worker = new Thread(() =>
        {
            TaskExt.RunOnMainScheduler(() => ran.Add(TaskExt.IsMainThread()));
            returned = true;
        });
        worker.Start();
        Assert.True(worker.Join(Patience));
        Assert.True(returned);
        Assert.Empty(ran); // posted, not run
        Frames(1);
        Assert.Equal(new[] { true }, ran);
    }

    [Fact]
    public void Awaiting_the_switch_on_a_worker_resumes_on_the_main_thread_at_the_next_frame()
    {
        Init();
        // Other work may already wait in the context (the engine posts its own); wait for the switch's own post.
        int waiting = App.SyncContext.PendingCount;
        var task = Task.Run(async () =>
        {
            bool before = TaskExt.IsMainThread();
            await TaskExt.SwitchToMainThread();
            return (before, after: TaskExt.IsMainThread(), engine: EngineApp.IsMainThread);
        });
        var sw = Stopwatch.StartNew();
        while (App.SyncContext.PendingCount <= waiting && !task.IsCompleted)
        {
            Assert.True(sw.Elapsed < Patience);
            Thread.Sleep(1);
        }
        Assert.False(task.IsCompleted);
        Frames(1);
        Assert.True(task.IsCompleted);
        Assert.Equal((false, true, true), task.Result);
    }

    [Fact]
    public void A_switch_cancelled_before_its_turn_resumes_with_the_cancellation_error()
    {
        Init();
        using var cts = new CancellationTokenSource();
        bool continued = false;
        var task = Task.Run(async () =>
        {
            await TaskExt.SwitchToMainThread(cts.Token);
            continued = true;
        });
        var sw = Stopwatch.StartNew();
        while (App.SyncContext.PendingCount == 0)
        {
            Assert.True(sw.Elapsed < Patience);
            Thread.Sleep(1);
        }
        cts.Cancel();
        FramesUntil(() => task.IsCompleted);
        Assert.True(task.IsCanceled);
        Assert.False(continued);
        Assert.Empty(EngineErrors);
    }

    [Fact]
    public void On_the_main_thread_the_switch_completes_at_once_or_raises_when_already_cancelled()
    {
        Init();
        var awaiter = TaskExt.SwitchToMainThread().GetAwaiter();
        Assert.True(awaiter.IsCompleted);
        awaiter.GetResult();

        async Task<int> Flow()
        {
            int frame = GameClock.FrameCount;
            await TaskExt.SwitchToMainThread();
            return GameClock.FrameCount - frame;
        }
        var flow = Flow();
        Assert.True(flow.IsCompleted); // no frame passed
        Assert.Equal(0, flow.Result);

        using var cts = new CancellationTokenSource();
        cts.Cancel();
        var cancelled = TaskExt.SwitchToMainThread(cts.Token).GetAwaiter();
        Assert.True(cancelled.IsCompleted);
        Assert.Throws<OperationCanceledException>(() => cancelled.GetResult());
    }

    [Fact]
    public void Before_Init_no_thread_is_the_main_thread_and_posting_is_refused()
    {
        TaskExt.ResetStatics();
        Assert.False(TaskExt.IsMainThread());
        Assert.Throws<InvalidOperationException>(() => TaskExt.RunOnMainScheduler(() => { }));
    }
}
