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
