/*
 * Runs an iterator as a routine spread over frames. FirstStep makes the first advance; after that
 * Tick, called once per frame, advances again when Ready finds the wait over. Advance runs the
 * iterator until it yields something to wait for, and leaves that in waitingFor and waitUntil for
 * Ready to poll. A yielded iterator runs to its end before the one that yielded it goes on.
 */
using System.Collections;

namespace Engine;

/// <summary>A routine run by the engine on a component.</summary>
public sealed class EngineRoutine
{
    /// <summary>
    /// Iterators suspended while a nested one runs, the innermost on top.
    /// </summary>
    readonly Stack<IEnumerator> stack = new();
    IEnumerator? current;
    object? waitingFor;
    /// <summary>
    /// Deadline on the clock that the type of waitingFor selects; the other kinds of wait ignore
    /// it.
    /// </summary>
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
        // Keeps Tick from stepping a routine in the frame that created it, where FirstStep may
        // already have done so.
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
            // Also true once r was stopped or threw, so the waiting routine goes on either way.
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
                // Ends the whole routine even when a nested iterator threw: the exception does not
                // reach its parents.
                Stop();
                return;
            }
            if (!more)
            {
                if (stack.Count == 0) { Stop(); return; }
                // The parent resumes within this same call, so the end of a nested iterator costs
                // no extra frame.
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
                    // Yielded at 10.0 with 1.5 seconds, it resumes in the first Tick at or after
                    // 11.5.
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
