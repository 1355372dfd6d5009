/*
 * Checks the local ticks, Unix milliseconds, server time and epochs of QvTimeUtils against literal
 * results. Use installs a named zone and two delegates that read the fields utc and mono, so Pass
 * can move the wall clock and the monotonic clock separately and the next read sees the change.
 * The clock under test is static, so Dispose puts the default back after each test.
 */
namespace Framework.Tests.Core;

/// <summary>The clock runs on injected zones and clocks; the test process's own zone is never changed.</summary>
public class TimeUtilsTests : IDisposable
{
    DateTimeOffset utc;
    long mono = 1_000_000_000;

    void Use(string zoneId, string utcNow)
    {
        utc = DateTimeOffset.Parse(utcNow, System.Globalization.CultureInfo.InvariantCulture);
        QvTimeUtils.UseClock(TimeZoneInfo.FindSystemTimeZoneById(zoneId), () => utc, () => mono);
    }

    /// <summary>
    /// The two amounts may disagree: a wall of -3 hours with a real second models a device clock
    /// that is set back while time goes on.
    /// </summary>
    void Pass(TimeSpan wall, TimeSpan real)
    {
        utc += wall;
        mono += real.Ticks;
    }

    public void Dispose()
    {
        QvTimeUtils.ResetStatics();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The strings carry no offset, so parsing converts nothing and the ticks are those of the
    /// local time as written.
    /// </summary>
    static long Ticks(string local) => DateTime.Parse(local, System.Globalization.CultureInfo.InvariantCulture).Ticks;

    [Theory]
    [InlineData("Asia/Shanghai", "2024-07-01T00:00:00Z", "2024-07-01 08:00:00", 1719792000000L)]
    [InlineData("Europe/Berlin", "2024-07-01T00:00:00Z", "2024-07-01 02:00:00", 1719792000000L)]   // summer time
    [InlineData("Europe/Berlin", "2024-01-15T12:30:00Z", "2024-01-15 13:30:00", 1705321800000L)]
    [InlineData("America/New_York", "2024-07-01T00:00:00Z", "2024-06-30 20:00:00", 1719792000000L)]
    [InlineData("UTC", "1970-01-01T00:00:01Z", "1970-01-01 00:00:01", 1000L)]
    [InlineData("Asia/Shanghai", "1970-01-01T00:00:01Z", "1970-01-01 08:00:01", 1000L)]
    [InlineData("America/New_York", "1970-01-01T00:00:01Z", "1969-12-31 19:00:01", 1000L)]
    public void Local_ticks_and_unix_time_in_several_zones(string zone, string utcNow, string localNow, long unixMs)
    {
        Use(zone, utcNow);
        Assert.Equal(Ticks(localNow), QvTimeUtils.currentTick);
        // A tick is 100 ns, so 10,000 of them make a millisecond. This count starts at year 1 on
        // the local clock, unlike the Unix time below.
        Assert.Equal(Ticks(localNow) / 10_000, QvTimeUtils.currentMilliseconds());
        Assert.Equal(new DateTime(Ticks(localNow)), QvTimeUtils.currentDateTime());
        Assert.Equal(unixMs, QvTimeUtils.currentMilliseconds(false, true));
        // With the second argument true the first makes no difference: both calls give Unix time,
        // independent of the zone.
        Assert.Equal(unixMs, QvTimeUtils.currentMilliseconds(true, true));
    }

    /// <summary>
    /// The two epochs lie on opposite sides of 1970-01-01 00:00 by the zone's offset. Shanghai at
    /// +8 gives 08:00 that day and 16:00 the day before; New York at -5 gives 19:00 the day before
    /// and 05:00.
    /// </summary>
    [Theory]
    [InlineData("Asia/Shanghai", "1970-01-01 08:00:00", "1969-12-31 16:00:00")]
    [InlineData("America/New_York", "1969-12-31 19:00:00", "1970-01-01 05:00:00")]
    [InlineData("UTC", "1970-01-01 00:00:00", "1970-01-01 00:00:00")]
    public void Epochs_on_the_local_clock(string zone, string epochLocal, string epochUtc)
    {
        Use(zone, "2024-03-01T00:00:00Z");
        Assert.Equal(Ticks(epochLocal), QvTimeUtils.mEpochLocal.Ticks);
        Assert.Equal(Ticks(epochUtc), QvTimeUtils.mEpochUtc.Ticks);
    }

    [Theory]
    [InlineData("Europe/Berlin", "2024-03-31T00:30:00Z")]     // clocks go forward at 01:00 UTC
    [InlineData("America/New_York", "2024-11-03T05:30:00Z")]  // clocks go back at 06:00 UTC
    public void Server_time_runs_on_the_monotonic_clock_across_clock_changes(string zone, string utcNow)
    {
        Use(zone, utcNow);
        long before = QvTimeUtils.currentTick;
        Pass(TimeSpan.FromHours(1), TimeSpan.FromHours(1));
        long wallJump = QvTimeUtils.currentTick - before;     // local time follows the wall clock until a server time is set
        // One real hour moves Berlin from 01:30 to 03:30, a jump of two hours, and New York from
        // 01:30 to 01:30, a jump of none.
        Assert.NotEqual(TimeSpan.FromHours(1).Ticks, wallJump);

        long server = new DateTime(2030, 5, 6, 7, 8, 9).Ticks;
        QvTimeUtils.setServerTime(server);
        Assert.Equal(server, QvTimeUtils.currentTick);
        Pass(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5));
        Assert.Equal(server + TimeSpan.FromSeconds(5).Ticks, QvTimeUtils.currentTick);
        Pass(TimeSpan.FromHours(-3), TimeSpan.FromSeconds(1));  // the user sets the device clock back
        Assert.Equal(server + TimeSpan.FromSeconds(6).Ticks, QvTimeUtils.currentTick);
        Assert.Equal((server + TimeSpan.FromSeconds(6).Ticks) / 10_000, QvTimeUtils.currentMilliseconds());
        // Unix time keeps following the wall clock, including the step back of three hours, even
        // while a server time is set.
        Assert.Equal(utc.ToUnixTimeMilliseconds(), QvTimeUtils.currentMilliseconds(false, true));
    }

    [Fact]
    public void A_server_time_of_zero_switches_milliseconds_to_unix_time()
    {
        Use("Asia/Shanghai", "2024-07-01T00:00:00Z");
        QvTimeUtils.setServerTime(0);
        Pass(TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2));
        // Ticks count on from the server time of zero, giving two seconds, while the milliseconds
        // come from the wall clock: 1719792000000 + 2000.
        Assert.Equal(TimeSpan.FromSeconds(2).Ticks, QvTimeUtils.currentTick);
        Assert.Equal(1719792002000L, QvTimeUtils.currentMilliseconds());
    }

    [Fact]
    public void Default_clock_gives_unix_time_from_utc()
    {
        QvTimeUtils.ResetStatics();
        long expected = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The margin of a minute covers the time that passes between the two separate clock reads.
        Assert.InRange(QvTimeUtils.currentMilliseconds(false, true), expected - 60_000, expected + 60_000);
        long local = DateTime.Now.Ticks;
        Assert.InRange(QvTimeUtils.currentTick, local - TimeSpan.TicksPerMinute, local + TimeSpan.TicksPerMinute);
    }

    /// <summary>
    /// The flag adds a fixed eight hours, so stamp 0 gives 08:00 with it and 00:00 without.
    /// Negative stamps count back from 1970: -1000 ms is 23:59:59 the day before.
    /// </summary>
    [Theory]
    [InlineData(0L, true, "1970-01-01 08:00:00")]
    [InlineData(0L, false, "1970-01-01 00:00:00")]
    [InlineData(1719792000123L, true, "2024-07-01 08:00:00.123")]
    [InlineData(-1000L, false, "1969-12-31 23:59:59")]
    public void Java_time_stamps_to_date_time(long ms, bool add8, string expected)
    {
        Use("America/New_York", "2024-07-01T00:00:00Z");   // independent of the zone
        Assert.Equal(Ticks(expected), QvTimeUtils.javaTimeToDateTime(ms, add8).Ticks);
    }
}
