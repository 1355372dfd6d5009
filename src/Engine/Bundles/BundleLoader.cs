namespace Engine;

/// <summary>
/// The asynchronous opening of a bundle. The work runs on a loader thread, waiting operations by priority (higher
/// first); the operation completes on the main thread. Reading <see cref="Bundle"/> before then finishes the work
/// on the calling thread at once (or waits for the loader thread that runs it) and completes the operation.
/// </summary>
public sealed class BundleOpenOperation : PendingOperation
{
    LoadJob job = null!;
    Bundle? result;

    BundleOpenOperation() { }

    internal static BundleOpenOperation Start(Func<Bundle?> open)
    {
        var op = new BundleOpenOperation();
        op.job = new LoadJob(op, () => op.result = open());
        BundleLoader.Enqueue(op.job);
        return op;
    }

    /// <summary>The opened bundle, or null when it did not open.</summary>
    public Bundle? Bundle
    {
        get
        {
            BundleLoader.RunNow(job);
            return result;
        }
    }

    internal void Finish() => Complete();
}

/// <summary>The asynchronous loading of one or all assets of a bundle; <see cref="Asset"/> read early completes it at once.</summary>
public sealed class AssetLoadOperation : PendingOperation
{
    LoadJob job = null!;
    Asset? asset;
    Asset[] all = Array.Empty<Asset>();

    AssetLoadOperation() { }

    internal static AssetLoadOperation Start(Func<(Asset? one, Asset[] all)> load)
    {
        var op = new AssetLoadOperation();
        op.job = new LoadJob(op, () => (op.asset, op.all) = load());
        BundleLoader.Enqueue(op.job);
        return op;
    }

    /// <summary>The asset (the first one for a load of all), or null.</summary>
    public Asset? Asset
    {
        get
        {
            BundleLoader.RunNow(job);
            return asset;
        }
    }

    /// <summary>Every asset loaded (one for a single load).</summary>
    public Asset[] AllAssets
    {
        get
        {
            BundleLoader.RunNow(job);
            return all;
        }
    }

    internal void Finish() => Complete();
}

internal sealed class LoadJob
{
    public const int Queued = 0, Running = 1, Done = 2;

    public readonly PendingOperation Op;
    public readonly Action Work;
    public readonly SynchronizationContext? CompleteOn;
    public int State;

    public LoadJob(PendingOperation op, Action work)
    {
        Op = op;
        Work = work;
        CompleteOn = EngineApp.Current?.SyncContext;
    }

    int finished;

    /// <summary>Completes the operation once, whichever thread gets here first.</summary>
    public void Finish()
    {
        if (Interlocked.Exchange(ref finished, 1) != 0) return;
        switch (Op)
        {
            case BundleOpenOperation b: b.Finish(); break;
            case AssetLoadOperation a: a.Finish(); break;
        }
    }
}

/// <summary>
/// The loader threads of asynchronous bundle work. Jobs wait in one list and each free thread takes the one of
/// highest priority (the first queued among equals); the priority is read when a job is taken, so raising it while
/// the job waits moves it ahead.
/// </summary>
internal static class BundleLoader
{
    static readonly object gate = new();
    static readonly LinkedList<LoadJob> waiting = new();
    static int running;
    static int threads;

    public static int ThreadCount => Math.Clamp(Environment.ProcessorCount / 2, 2, 4);

    public static void Enqueue(LoadJob job)
    {
        lock (gate)
        {
            waiting.AddLast(job);
            if (threads < ThreadCount && threads < waiting.Count + running)
            {
                threads++;
                new Thread(Loop) { IsBackground = true, Name = "bundle-loader-" + threads }.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Finishes a job now on the calling thread, or waits for the loader thread running it; then completes it.</summary>
    public static void RunNow(LoadJob job)
    {
        bool mine = false;
        lock (gate)
        {
            if (job.State == LoadJob.Queued)
            {
                waiting.Remove(job);
                job.State = LoadJob.Running;
                running++;
                mine = true;
            }
            else
            {
                while (job.State != LoadJob.Done) Monitor.Wait(gate);
            }
        }
        if (mine) Execute(job, onLoaderThread: false);
        job.Finish();
    }

    public static bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (waiting.Count > 0 || running > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    static void Loop()
    {
        while (true)
        {
            LoadJob job;
            lock (gate)
            {
                while (waiting.Count == 0) Monitor.Wait(gate);
                var best = waiting.First!;
                for (var n = best.Next; n != null; n = n.Next)
                    if (n.Value.Op.Priority > best.Value.Op.Priority) best = n;
                job = best.Value;
                waiting.Remove(best);
                job.State = LoadJob.Running;
                running++;
            }
            Execute(job, onLoaderThread: true);
        }
    }

    static void Execute(LoadJob job, bool onLoaderThread)
    {
        try { job.Work(); }
        catch (Exception e) { EngineLog.Exception(e); }
        // The completion is on its way to the main thread before the job counts as done, so whoever waits for the
        // loader to go idle finds it in the main thread's queue.
        if (onLoaderThread)
        {
            if (job.CompleteOn != null) job.CompleteOn.Post(_ => job.Finish(), null);
            else job.Finish();
        }
        lock (gate)
        {
            job.State = LoadJob.Done;
            running--;
            Monitor.PulseAll(gate);
        }
    }
}
