namespace Engine;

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
