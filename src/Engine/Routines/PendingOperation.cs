namespace Engine;

/// <summary>
/// An engine operation that completes later (a bundle open, an asset load, a download). Routines that yield it
/// resume in the first frame after it is done.
/// </summary>
public abstract class PendingOperation
{
    Action<PendingOperation>? completed;
    int priority = 3;

    public bool IsDone { get; private set; }
    public virtual float Progress => IsDone ? 1f : 0f;

    /// <summary>Order among waiting operations of the same kind: higher runs first (1 to 5).</summary>
    public int Priority
    {
        get => priority;
        set => priority = Math.Clamp(value, 1, 5);
    }

    /// <summary>Called once when the operation completes; added after completion, it runs at once.</summary>
    public event Action<PendingOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    protected void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        var c = completed;
        completed = null;
        if (c == null) return;
        foreach (Action<PendingOperation> h in c.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

/// <summary>A pending operation completed by its owner.</summary>
public sealed class ManualOperation : PendingOperation
{
    float progress;
    public override float Progress => IsDone ? 1f : progress;
    public void SetProgress(float p) => progress = Math.Clamp(p, 0, 1);
    public void Finish() => Complete();
}
