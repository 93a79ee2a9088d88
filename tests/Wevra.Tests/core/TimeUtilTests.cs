/*
 * Pins the conversions between dates and Unix timestamps in `TimeUtil`, and the clock that tests
 * can override. Towards timestamps, seconds are cut toward zero and non-UTC dates are treated as
 * local time; towards dates, values are rounded to whole milliseconds and clamped to the range of
 * `DateTime`. The override is static state, so `Dispose` clears it after each test. Several tests
 * also assert which clamps log a failed precondition and which stay silent.
 */
using Wevra.Core.Util;
using Assert = Xunit.Assert;
using Wevra.Tests.Core.Logging;

namespace Wevra.Tests.Core;

public sealed class TimeUtilTests : LoggingTest
{
    private const string Failed = "Precondition Failed! Statement is not true. ";
    /// <summary>
    /// Removes the override even when a test failed midway; otherwise the frozen clock would carry
    /// over into tests that expect real time.
    /// </summary>
    public override void Dispose()
    {
        TimeUtil.OverrideDateTimeUtc = null;
        base.Dispose();
    }

    /// <summary>
    /// Fixes the kind to UTC, since a date of unspecified kind would be converted as local time and
    /// shift by the machine's offset.
    /// </summary>
    private static DateTime Utc(int y, int mo, int d, int h = 0, int mi = 0, int s = 0, int ms = 0) =>
        new(y, mo, d, h, mi, s, ms, DateTimeKind.Utc);

    [Fact]
    public void DateTimeToTimestamp_CutsTowardZero()
    {
        Assert.Equal(0, TimeUtil.DateTimeToTimestamp(TimeUtil.Epoch));
        // This is 1.5 seconds before the epoch. Cutting toward zero gives -1, where rounding down
        // would give -2; on the other side 1.9 becomes 1.
        Assert.Equal(-1, TimeUtil.DateTimeToTimestamp(Utc(1969, 12, 31, 23, 59, 58, 500)));
        Assert.Equal(1, TimeUtil.DateTimeToTimestamp(Utc(1970, 1, 1, 0, 0, 1, 900)));
        // `DateTime.MinValue` has unspecified kind, so it is marked as UTC to avoid a local time
        // conversion at the edge of the range.
        Assert.Equal(-62135596800, TimeUtil.DateTimeToTimestamp(DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc)));
        Assert.Equal(253402300799, TimeUtil.DateTimeToTimestamp(Utc(9999, 12, 31, 23, 59, 59)));
        Assert.Empty(PreconditionLines);
    }

    [Fact]
    public void DateTimeToTimestampDouble_KeepsTheFraction()
    {
        // The last argument compares to nine decimals, since the fraction is a double.
        Assert.Equal(1.9, TimeUtil.DateTimeToTimestampDouble(Utc(1970, 1, 1, 0, 0, 1, 900)), 9);
        Assert.Equal(-1.5, TimeUtil.DateTimeToTimestampDouble(Utc(1969, 12, 31, 23, 59, 58, 500)), 9);
    }

    [Fact]
    public void DateTimeToMillisecondsTimestamp_IsExactAcrossTheDateRange()
    {
        Assert.Equal(1500, TimeUtil.DateTimeToMillisecondsTimestamp(Utc(1970, 1, 1, 0, 0, 1, 500)));
        Assert.Equal(-62135596800000, TimeUtil.DateTimeToMillisecondsTimestamp(DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc)));
        Assert.Equal(253402300799999, TimeUtil.DateTimeToMillisecondsTimestamp(Utc(9999, 12, 31, 23, 59, 59, 999)));
    }

    [Fact]
    public void LocalAndUnspecifiedDates_ConvertAsDeviceLocalTime()
    {
        var previousZone = Environment.GetEnvironmentVariable("TZ");
        try
        {
            // Zone names of the form Etc/GMT have an inverted sign, so this one is two hours ahead
            // of UTC. Local 02:00 is therefore midnight UTC, timestamp 0, while 02:00 given as UTC
            // stays at 7200.
            Environment.SetEnvironmentVariable("TZ", "Etc/GMT-2");
            // `TimeZoneInfo` caches the local zone, so the cache must be dropped after the
            // variable is set and again after it is restored; otherwise the old zone would stay in
            // use.
            TimeZoneInfo.ClearCachedData();

            Assert.Equal(0, TimeUtil.DateTimeToTimestamp(new DateTime(1970, 1, 1, 2, 0, 0, DateTimeKind.Unspecified)));
            Assert.Equal(0, TimeUtil.DateTimeToTimestamp(new DateTime(1970, 1, 1, 2, 0, 0, DateTimeKind.Local)));
            Assert.Equal(7200, TimeUtil.DateTimeToTimestamp(Utc(1970, 1, 1, 2)));
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", previousZone);
            TimeZoneInfo.ClearCachedData();
        }
    }

    /// <summary>
    /// Halves round away from zero: 0.5 becomes 1 ms and -0.5 becomes -1 ms, while 1000.4 drops to
    /// 1000. The final case lies one millisecond before the earliest date and is raised to it.
    /// </summary>
    public static TheoryData<double, DateTime> MillisecondCases => new()
    {
        { 0, TimeUtil.Epoch },
        { 0.5, Utc(1970, 1, 1, 0, 0, 0, 1) },
        { -0.5, Utc(1969, 12, 31, 23, 59, 59, 999) },
        { 1000.4, Utc(1970, 1, 1, 0, 0, 1) },
        { -62135596800000, DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc) },
        { 253402300799999, Utc(9999, 12, 31, 23, 59, 59, 999) },
        { -62135596800001, DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc) },
    };

    [Theory]
    [MemberData(nameof(MillisecondCases))]
    public void MillisecondsTimestampToDateTime_RoundsHalfAwayAndClampsSilentlyBelowTheRange(double ms, DateTime expected)
    {
        var date = TimeUtil.MillisecondsTimestampToDateTime(ms);

        Assert.Equal(expected, date);
        // Equality of `DateTime` values compares ticks only, so the kind needs an assertion of its
        // own.
        Assert.Equal(DateTimeKind.Utc, date.Kind);
        Assert.Empty(PreconditionLines);
    }

    /// <summary>
    /// The first value is one millisecond past the last valid one and is caught by the check on
    /// ticks. The larger ones, infinity included, are stopped earlier by the check on milliseconds,
    /// so a single message is logged in each case.
    /// </summary>
    [Theory]
    [InlineData(253402300800000, "timestamp max ticks")]
    [InlineData(1e15, "timestamp max ms")]
    [InlineData(922337203685477, "timestamp max ms")]
    [InlineData(double.PositiveInfinity, "timestamp max ms")]
    public void MillisecondsTimestampToDateTime_AboveTheRange_GivesLatestDateAndLogs(double ms, string message)
    {
        var date = TimeUtil.MillisecondsTimestampToDateTime(ms);

        Assert.Equal(DateTime.MaxValue.Ticks, date.Ticks);
        Assert.Equal(DateTimeKind.Utc, date.Kind);
        Assert.Equal([Failed + message], PreconditionLines);
    }

    /// <summary>
    /// Unlike a value just below the range, which is clamped without a word, these are far enough
    /// out to fail the lower millisecond check and be logged. The date returned is the same
    /// earliest one.
    /// </summary>
    [Theory]
    [InlineData(-922337203685477)]
    [InlineData(-1e18)]
    [InlineData(double.NegativeInfinity)]
    public void MillisecondsTimestampToDateTime_FarBelowTheRange_GivesEarliestDateAndLogs(double ms)
    {
        var date = TimeUtil.MillisecondsTimestampToDateTime(ms);

        Assert.Equal(0, date.Ticks);
        Assert.Equal(DateTimeKind.Utc, date.Kind);
        Assert.Equal([Failed + "timestamp min ms"], PreconditionLines);
    }

    [Fact]
    public void MillisecondsTimestampToDateTime_NotANumber_IsRefused()
    {
        // NaN has no nearest date to clamp to, so it is the one input here that throws.
        Assert.Throws<ArgumentException>(() => TimeUtil.MillisecondsTimestampToDateTime(double.NaN));
    }

    [Fact]
    public void TimestampToDateTime_SecondsKeepOnlyMilliseconds()
    {
        Assert.Equal(TimeUtil.Epoch, TimeUtil.TimestampToDateTime(0));
        Assert.Equal(DateTimeKind.Utc, TimeUtil.TimestampToDateTime(0).Kind);
        // Seconds pass through the same millisecond rounding: 1.0004 s is 1000.4 ms and becomes
        // 1000, while 0.0005 s is half a millisecond and becomes 1.
        Assert.Equal(Utc(1970, 1, 1, 0, 0, 1), TimeUtil.TimestampToDateTime(1.0004));
        Assert.Equal(Utc(1970, 1, 1, 0, 0, 0, 1), TimeUtil.TimestampToDateTime(0.0005));
        Assert.Equal(Utc(2001, 9, 9, 1, 46, 40), TimeUtil.TimestampToDateTime(1000000000L));
    }

    [Fact]
    public void Override_FreezesTheClockUntilRemoved()
    {
        var fixedDate = Utc(2020, 5, 17, 10, 30, 15);
        TimeUtil.OverrideDateTimeUtc = fixedDate;
        var frozen = TimeUtil.CurrentTime;

        Assert.Equal(fixedDate, TimeUtil.CurrentDateTime());
        // 10:30:15 on that day is 37815 seconds past midnight, which added to 18399 days of 86400
        // seconds gives 1589711415. Repeated readings must not move.
        Assert.Equal(1589711415, TimeUtil.CurrentTimestamp());
        Assert.Equal(1589711415, TimeUtil.CurrentTimestamp());
        Assert.Equal(1589711415.0, TimeUtil.CurrentTimestampDouble());
        Assert.Equal(frozen, TimeUtil.CurrentTime);

        TimeUtil.OverrideDateTimeUtc = null;
        // Once the override is gone the real clock answers; the minute on either side allows for
        // time passing between the calls.
        Assert.InRange(TimeUtil.CurrentDateTime(), DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
    }

    [Fact]
    public void Override_IsStoredWithoutConvertingItsKind()
    {
        var local = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Local);
        TimeUtil.OverrideDateTimeUtc = local;

        // The stored value comes back with its local kind and the same ticks, so a caller who
        // wants UTC must supply a UTC date.
        Assert.Equal(DateTimeKind.Local, TimeUtil.CurrentDateTime().Kind);
        Assert.Equal(local.Ticks, TimeUtil.CurrentDateTime().Ticks);
    }

    [Fact]
    public void CurrentTime_FollowsTheOverriddenClock()
    {
        // The start instant is fixed by whichever test reads the clock first, so stay near the real now:
        // a float of seconds loses sub-second precision years away from it.
        var start = DateTime.UtcNow;
        TimeUtil.OverrideDateTimeUtc = start;
        var before = TimeUtil.CurrentTime;

        TimeUtil.OverrideDateTimeUtc = start.AddSeconds(2.5);

        // Only the difference between two readings is asserted, since the absolute value depends
        // on the start instant.
        Assert.Equal(2.5f, TimeUtil.CurrentTime - before, 3);
    }
}
