/*
 * Checks that work posted to the engine's context from different threads runs on the main thread
 * in posting order, one batch per frame.
 */
namespace Engine.Tests;

public class MainThreadContextTests : HeadlessTest
{
    [Fact]
    public void Main_thread_context_runs_posted_work_once_per_frame_in_a_snapshot()
    {
        var ctx = App.SyncContext;
        var order = new List<int>();
        var posted = new ManualResetEventSlim();
        var t = new Thread(() =>
        {
            ctx.Post(_ => order.Add(EngineApp.IsMainThread ? 1 : -1), null);
            posted.Set();
        });
        t.Start();
        // Waiting here puts the thread's item in the queue first, which makes the order 1, 2
        // certain.
        Assert.True(posted.Wait(TimeSpan.FromSeconds(10)));
        ctx.Post(_ =>
        {
            order.Add(2);
            ctx.Post(_ => order.Add(3), null); // posted while pumping: next frame
        }, null);
        // A throwing item is logged and does not stop the next frame's batch.
        ctx.Post(_ => throw new InvalidOperationException("posted work failed"), null);
        Frames(1);
        Assert.Equal(new[] { 1, 2 }, order);
        Assert.Contains(Errors, e => e.Contains("posted work failed"));
        Frames(1);
        Assert.Equal(new[] { 1, 2, 3 }, order);
    }
}
