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
