namespace Engine;

/// <summary>
/// Frame time. <see cref="Time"/> and <see cref="DeltaTime"/> are scaled by <see cref="TimeScale"/>;
/// the unscaled values follow the real clock. Values are fixed for the duration of a frame except
/// <see cref="RealtimeSinceStartup"/>, which is read live.
/// </summary>
public static class GameClock
{
    static ITimeSource source = new SystemTimeSource();
    static double startReal;
    static double frameReal;
    static double scaledTime;
    static float timeScale = 1f;

    /// <summary>Largest scaled step one frame may take, so a stall does not fast-forward game time.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static float Time => (float)scaledTime;
    public static double TimeAsDouble => scaledTime;
    public static float DeltaTime { get; private set; }
    public static float UnscaledTime => (float)(frameReal - startReal);
    public static float UnscaledDeltaTime { get; private set; }
    public static int FrameCount { get; private set; }
    public static float RealtimeSinceStartup => (float)(source.Now - startReal);
    public static double RealtimeSinceStartupAsDouble => source.Now - startReal;

    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be >= 0");
            timeScale = value;
        }
    }

    public static ITimeSource Source => source;

    internal static void Reset(ITimeSource src)
    {
        source = src;
        startReal = src.Now;
        frameReal = startReal;
        scaledTime = 0;
        timeScale = 1f;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
    }

    internal static void BeginFrame()
    {
        if (source is ManualTimeSource { AutoStep: > 0 } m) m.Advance(m.AutoStep);
        double now = source.Now;
        double realDelta = FrameCount == 0 ? 0 : Math.Max(0, now - frameReal);
        frameReal = now;
        UnscaledDeltaTime = (float)realDelta;
        double scaledDelta = Math.Min(realDelta, MaximumDeltaTime) * timeScale;
        DeltaTime = (float)scaledDelta;
        scaledTime += scaledDelta;
        FrameCount++;
    }
}
