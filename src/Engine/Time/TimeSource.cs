using System.Diagnostics;

namespace Engine;

/// <summary>A monotonic source of seconds. The engine reads it once per frame and for live real-time readings.</summary>
public interface ITimeSource
{
    double Now { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemTimeSource : ITimeSource
{
    readonly long start = Stopwatch.GetTimestamp();
    public double Now => Stopwatch.GetElapsedTime(start).TotalSeconds;
}

/// <summary>A clock that only moves when told: tests step it between frames.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    double now;
    public double Now => Volatile.Read(ref now);

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Volatile.Write(ref now, now + seconds);
    }

    /// <summary>When set, every frame advances the clock by this many seconds before it reads it.</summary>
    public double AutoStep { get; set; }
}
