namespace Engine.Ui;

/// <summary>
/// A running change of a node's alpha or a progress bar's value, linear over real time. It first moves in the
/// frame after it started; at its end the value is exact and the completion (when given) runs once, in a guard.
/// A tween stops without completing when it is killed, when another of the same kind starts on the node, or when
/// the node is disposed.
/// </summary>
public sealed class UiTween
{
    internal UiNode target = null!;
    internal UiTweenKind kind;
    internal float from, to, duration, elapsed;
    internal int startFrame;
    internal Action? onComplete;

    internal UiTween() { }

    public UiNode Target => target;

    public bool IsRunning { get; internal set; }

    public float Duration => duration;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsRunning) return;
        if (complete) Finish();
        else UiTweens.Remove(this);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; true when it has ended.</summary>
    internal bool Step(float dt)
    {
        elapsed += dt;
        // Frame times add up with rounding: a move of 0.2 s in steps of 0.05 s ends on the fourth step.
        if (elapsed >= duration * (1 - 1e-5f)) return true;
        Apply(from + (to - from) * (elapsed / duration));
        return false;
    }

    internal void Finish()
    {
        var done = onComplete;
        UiTweens.Remove(this);
        Apply(to);
        if (done != null) Component.Guard(done);
    }

    void Apply(float v)
    {
        switch (kind)
        {
            case UiTweenKind.Alpha:
                target.Alpha = v;
                break;
            case UiTweenKind.Value when target is UiProgressBar bar:
                bar.ShownValue = v;
                break;
        }
    }
}
