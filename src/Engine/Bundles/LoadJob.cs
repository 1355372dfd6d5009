/*
 * Ties an operation to its work and to the State that BundleLoader changes under its lock, from
 * Queued through Running to Done.
 */
namespace Engine;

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
        // Null when no engine is running; the loader thread then calls Finish itself.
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
