namespace Engine;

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
