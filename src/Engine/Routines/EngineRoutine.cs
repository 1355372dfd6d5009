using System.Collections;

namespace Engine;

/// <summary>Waits <see cref="Seconds"/> of scaled game time; yielded from an engine routine.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits <see cref="Seconds"/> of real time, unaffected by the time scale; yielded from an engine routine.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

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

/// <summary>A routine run by the engine on a component.</summary>
public sealed class EngineRoutine
{
    readonly Stack<IEnumerator> stack = new();
    IEnumerator? current;
    object? waitingFor;
    double waitUntil;
    int startedFrame;

    internal EngineRoutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        current = routine;
        startedFrame = GameClock.FrameCount;
    }

    EngineRoutine(Component owner)
    {
        Owner = owner;
        IsDone = true;
    }

    internal static EngineRoutine Finished(Component owner) => new(owner);

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    internal void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        current = null;
        stack.Clear();
        Owner.routines.Remove(this);
    }

    internal void FirstStep() => Advance();

    /// <summary>Called once per frame in the routine phase; resumes the routine when what it waits for is over.</summary>
    internal void Tick()
    {
        if (IsDone) return;
        if (startedFrame == GameClock.FrameCount) return;
        if (!Ready()) return;
        Advance();
    }

    bool Ready()
    {
        switch (waitingFor)
        {
            case null: return true;
            case WaitSeconds: return GameClock.TimeAsDouble >= waitUntil;
            case WaitRealSeconds: return GameClock.RealtimeSinceStartupAsDouble >= waitUntil;
            case PendingOperation op: return op.IsDone;
            case EngineRoutine r: return r.IsDone;
            default: return true;
        }
    }

    void Advance()
    {
        waitingFor = null;
        while (!IsDone && current != null)
        {
            bool more;
            try
            {
                more = current.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                Stop();
                return;
            }
            if (!more)
            {
                if (stack.Count == 0) { Stop(); return; }
                current = stack.Pop();
                continue;
            }
            var value = current.Current;
            switch (value)
            {
                case IEnumerator nested:
                    stack.Push(current);
                    current = nested;
                    continue;
                case WaitSeconds w:
                    waitingFor = w;
                    waitUntil = GameClock.TimeAsDouble + w.Seconds;
                    return;
                case WaitRealSeconds w:
                    waitingFor = w;
                    waitUntil = GameClock.RealtimeSinceStartupAsDouble + w.Seconds;
                    return;
                default:
                    waitingFor = value;
                    return;
            }
        }
    }
}
