namespace Engine;

/// <summary>
/// The main thread's synchronisation context. Work posted from any thread runs on the main thread when the
/// frame loop pumps the queue (once per frame, after native messages). Each pump runs a snapshot of the queue,
/// so work that posts more work runs the new work next frame instead of starving the frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    readonly object gate = new();
    List<(SendOrPostCallback cb, object? state)> queue = new();
    List<(SendOrPostCallback cb, object? state)> spare = new();
    bool pumping;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (gate) queue.Add((d, state));
    }

    /// <summary>Runs inline on the main thread; from another thread, posts and waits for the main thread to run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (EngineApp.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new InvalidOperationException("work sent to the main thread failed", error);
    }

    public override SynchronizationContext CreateCopy() => this;

    public int PendingCount
    {
        get { lock (gate) return queue.Count; }
    }

    /// <summary>Runs the work queued so far; each callback runs in a guard.</summary>
    public int Pump()
    {
        if (pumping) return 0;
        List<(SendOrPostCallback cb, object? state)> batch;
        lock (gate)
        {
            if (queue.Count == 0) return 0;
            batch = queue;
            queue = spare;
            spare = batch;
        }
        int n = batch.Count;
        var previous = Current;
        SetSynchronizationContext(this);
        pumping = true;
        try
        {
            foreach (var (cb, state) in batch)
            {
                try { cb(state); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        }
        finally
        {
            pumping = false;
            batch.Clear();
            SetSynchronizationContext(previous);
        }
        return n;
    }
}
