namespace Engine.Ui;

/// <summary>The running tweens, stepped once per frame by the engine with the real (unscaled) frame time.</summary>
internal static class UiTweens
{
    static readonly List<UiTween> running = new();
    static readonly List<UiTween> stepping = new();

    public static int Count => running.Count;

    /// <summary>Starts a tween (reusing <paramref name="reuse"/> when given); one of the same kind on the node stops first.</summary>
    public static UiTween Start(UiNode target, UiTweenKind kind, float from, float to, float seconds, Action? onComplete, UiTween? reuse = null)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            var t = running[i];
            if (ReferenceEquals(t.target, target) && t.kind == kind) Remove(t);
        }
        var tween = reuse ?? new UiTween();
        tween.target = target;
        tween.kind = kind;
        tween.from = from;
        tween.to = to;
        tween.duration = float.IsFinite(seconds) ? MathF.Max(0, seconds) : 0;
        tween.elapsed = 0;
        tween.startFrame = GameClock.FrameCount;
        tween.onComplete = onComplete;
        tween.IsRunning = true;
        running.Add(tween);
        return tween;
    }

    public static void Remove(UiTween t)
    {
        if (!t.IsRunning) return;
        t.IsRunning = false;
        t.onComplete = null;
        running.Remove(t);
    }

    public static void KillAll(UiNode target)
    {
        for (int i = running.Count - 1; i >= 0; i--)
            if (ReferenceEquals(running[i].target, target)) Remove(running[i]);
    }

    /// <summary>Advances every tween that started before this frame; completions may start or kill tweens.</summary>
    public static void Update(float dt)
    {
        if (running.Count == 0) return;
        int frame = GameClock.FrameCount;
        stepping.Clear();
        stepping.AddRange(running);
        foreach (var t in stepping)
        {
            if (!t.IsRunning || t.startFrame == frame) continue;
            if (t.Step(dt)) t.Finish();
        }
        stepping.Clear();
    }

    public static void Reset()
    {
        foreach (var t in running) t.IsRunning = false;
        running.Clear();
        stepping.Clear();
    }
}
