using System.Diagnostics;

/// <summary>
/// The game's clock: keeps the offset between the server time that the game logic reports and the local clock,
/// and converts the server's millisecond time stamps. Date-time values here count 100-nanosecond ticks since
/// 0001-01-01 00:00 without a zone of their own; "local now" is the device's local wall-clock time.
/// </summary>
/// <remarks>
/// Unix times are taken from the UTC clock, so they stay right in zones with summer time. Once a server time has
/// been set, the time since then is measured on the monotonic clock, so a change of the device's clock or of its
/// zone offset does not move the server time.
/// </remarks>
public static class QvTimeUtils
{
    static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    const long TicksPerMillisecond = TimeSpan.TicksPerMillisecond;

    static Func<DateTimeOffset> utcNow = () => DateTimeOffset.UtcNow;
    static Func<long> monotonicTicks = MonotonicNow;
    static TimeZoneInfo zone = TimeZoneInfo.Local;

    static bool serverTimeSet;
    static long monotonicAtSet;
    static long mServerTick;

    static QvTimeUtils() => Start();

    /// <summary>1970-01-01 00:00 UTC on the local wall clock.</summary>
    public static DateTime mEpochLocal { get; private set; }

    /// <summary>1970-01-01 00:00 on the local wall clock, converted to UTC.</summary>
    public static DateTime mEpochUtc { get; private set; }

    /// <summary>Records the server's time now (in ticks); from here on the server time runs with the local clock.</summary>
    public static void setServerTime(long serverTick)
    {
        mServerTick = serverTick;
        monotonicAtSet = monotonicTicks();
        serverTimeSet = true;
    }

    /// <summary>The server time now, in ticks; local now until a server time has been set.</summary>
    public static long currentTick
    {
        get
        {
            if (!serverTimeSet) return LocalNowTicks();
            return unchecked(mServerTick + (monotonicTicks() - monotonicAtSet));
        }
    }

    public static DateTime currentDateTime() => new(currentTick);

    /// <summary>
    /// With a server time (always, unless it was set to 0) and without <paramref name="clientLocal"/>: the server
    /// time in whole milliseconds since 0001-01-01 (not since 1970). Otherwise the Unix time in milliseconds from
    /// the UTC clock.
    /// </summary>
    /// <remarks>
    /// <paramref name="utc"/> selects the same Unix time: measured on the UTC clock, the Unix time does not depend
    /// on the zone, and subtracting a 1970 epoch from the local wall clock would be off by the zone's offset (twice
    /// with the UTC epoch) and by an hour in summer time.
    /// </remarks>
    public static long currentMilliseconds(bool utc = false, bool clientLocal = false)
    {
        if (mServerTick != 0 && !clientLocal) return currentTick / TicksPerMillisecond;
        return utcNow().ToUnixTimeMilliseconds();
    }

    /// <summary>1970-01-01 00:00 plus the milliseconds, plus 8 hours with <paramref name="isAdd"/> (UTC+8 wall clock).</summary>
    public static DateTime javaTimeToDateTime(long javaMiniSeconds, bool isAdd = true)
    {
        var t = UnixEpoch.AddTicks(javaMiniSeconds * TicksPerMillisecond);
        return isAdd ? t.AddHours(8) : t;
    }

    static long LocalNowTicks() => TimeZoneInfo.ConvertTime(utcNow(), zone).DateTime.Ticks;

    static long MonotonicNow() => Stopwatch.GetElapsedTime(0).Ticks;

    static void Start()
    {
        var epochUtc = new DateTimeOffset(UnixEpoch, TimeSpan.Zero);
        mEpochLocal = TimeZoneInfo.ConvertTime(epochUtc, zone).DateTime;
        // A zone whose clocks skipped that midnight has no such local time; its standard offset stands in.
        var localMidnight = UnixEpoch;
        mEpochUtc = zone.IsInvalidTime(localMidnight)
            ? localMidnight - zone.BaseUtcOffset
            : TimeZoneInfo.ConvertTimeToUtc(localMidnight, zone);
        mEpochUtc = DateTime.SpecifyKind(mEpochUtc, DateTimeKind.Unspecified);
        mServerTick = LocalNowTicks();
        monotonicAtSet = monotonicTicks();
        serverTimeSet = false;
    }

    /// <summary>Runs the clock on a given zone, UTC clock and monotonic clock (ticks), as if the app had just started.</summary>
    internal static void UseClock(TimeZoneInfo? timeZone, Func<DateTimeOffset>? utc, Func<long>? monotonic)
    {
        zone = timeZone ?? TimeZoneInfo.Local;
        utcNow = utc ?? (() => DateTimeOffset.UtcNow);
        monotonicTicks = monotonic ?? MonotonicNow;
        Start();
    }

    internal static void ResetStatics() => UseClock(null, null, null);
}
