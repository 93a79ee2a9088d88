/*
 * Reads the time from one place, CurrentDateTime, which prefers the override to the system clock;
 * CurrentTime and the current timestamps build on it. Conversions go through ticks of 100 ns
 * counted from Epoch. Dates not marked as UTC are converted from local time first, and dates made
 * from timestamps are UTC. Two locks guard the shared state: CurrentTime holds the start-time lock
 * while it takes the override lock, so code holding the override lock must not ask for the other.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Core.Util;

/// <summary>
/// The kit's clock (with one override for every component that reads it) and the conversions
/// between dates and Unix timestamps in seconds and milliseconds.
/// </summary>
public static class TimeUtil
{
    public static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // The millisecond range whose tick count still fits a 64-bit integer.
    private const double MaxMilliseconds = 922337203685477;
    /// <summary>
    /// Exact as a double, which long.MaxValue is not.
    /// </summary>
    private const double TwoPow63 = 9223372036854775808.0;

    private static readonly object OverrideDateTimeUtcLockObject = new();
    private static readonly object startTimeLockObject = new();
    /// <summary>
    /// A nullable DateTime is wider than a machine word; the lock keeps readers from seeing a
    /// half-written value.
    /// </summary>
    private static DateTime? overrideDateTimeUtc;
    private static DateTime? startTime;

    /// <summary>
    /// Null returns to the system clock.
    /// </summary>
    public static DateTime? OverrideDateTimeUtc
    {
        get
        {
            lock (OverrideDateTimeUtcLockObject)
            {
                return overrideDateTimeUtc;
            }
        }

        set
        {
            lock (OverrideDateTimeUtcLockObject)
            {
                overrideDateTimeUtc = value;
            }
        }
    }

    /// <summary>Seconds since the first read in this process, measured on <see cref="CurrentDateTime"/>.</summary>
    public static float CurrentTime
    {
        get
        {
            lock (startTimeLockObject)
            {
                startTime ??= CurrentDateTime();
                // Negative if the clock is set back after the first read. A float gets coarser as
                // it grows: past 131072 seconds, about 36 hours, its steps are 1/64 second.
                return (float)(CurrentDateTime() - startTime.Value).TotalSeconds;
            }
        }
    }

    /// <summary>Lets tests that override the clock restart <see cref="CurrentTime"/> near their own instant.</summary>
    internal static void ResetStartTime()
    {
        lock (startTimeLockObject)
        {
            startTime = null;
        }
    }

    public static DateTime CurrentDateTime()
    {
        DateTime? current;
        lock (OverrideDateTimeUtcLockObject)
        {
            current = overrideDateTimeUtc;
        }

        return current ?? DateTime.UtcNow;
    }

    public static long CurrentTimestamp() => DateTimeToTimestamp(CurrentDateTime());

    public static double CurrentTimestampDouble() => DateTimeToTimestampDouble(CurrentDateTime());

    public static double DateTimeToTimestampDouble(DateTime date)
    {
        // One tick is 1e-7 second, so 15,000,000 ticks after Epoch give 1.5.
        return (ToUtc(date).Ticks - Epoch.Ticks) * 1e-7;
    }

    public static long DateTimeToTimestamp(DateTime date)
    {
        var seconds = DateTimeToTimestampDouble(date);
        if (!Preconditions.True(seconds >= -TwoPow63 && seconds <= TwoPow63, "double timestamp range"))
        {
            return seconds < 0 ? long.MinValue : long.MaxValue;
        }

        // The cast cuts toward zero: 1.9 becomes 1, and -1.5 becomes -1.
        return (long)seconds;
    }

    public static double DateTimeToMillisecondsTimestamp(DateTime date)
    {
        var milliseconds = (ToUtc(date).Ticks - Epoch.Ticks) * 1e-4;
        return Math.Clamp(milliseconds, -MaxMilliseconds, MaxMilliseconds);
    }

    public static DateTime MillisecondsTimestampToDateTime(double timestamp)
    {
        // NaN fails every comparison, so without this test it would come back as the minimum date.
        // Infinities go on to the limits below.
        if (double.IsNaN(timestamp))
        {
            throw new ArgumentException("A timestamp must be a number.", nameof(timestamp));
        }

        if (!Preconditions.True(timestamp > -MaxMilliseconds, "timestamp min ms"))
        {
            return DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
        }

        if (!Preconditions.True(timestamp < MaxMilliseconds, "timestamp max ms"))
        {
            return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
        }

        // The limits above keep this product within 64 bits. Fractions of a millisecond are
        // rounded, halves away from zero: 1499.5 becomes 1500 ms, or 15,000,000 ticks.
        var ticks = (long)Math.Round(timestamp, MidpointRounding.AwayFromZero) * TimeSpan.TicksPerMillisecond;
        var total = Epoch.Ticks + ticks;
        if (!Preconditions.True(total < DateTime.MaxValue.Ticks, "timestamp max ticks"))
        {
            return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
        }

        // Before year 1, as with -100000000000000 ms; unlike the other limits, this one reports no
        // failed check.
        if (total < 0)
        {
            return DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
        }

        return new DateTime(total, DateTimeKind.Utc);
    }

    public static DateTime TimestampToDateTime(double timestampInSeconds) =>
        MillisecondsTimestampToDateTime(timestampInSeconds * 1000);

    /// <summary>
    /// Widening before the multiplication keeps a huge value from wrapping around in 64 bits, so it
    /// reaches the range checks.
    /// </summary>
    public static DateTime TimestampToDateTime(long timestamp) =>
        MillisecondsTimestampToDateTime((double)timestamp * 1000);

    // Local and unspecified dates are device-local time.
    private static DateTime ToUtc(DateTime date) =>
        date.Kind == DateTimeKind.Utc ? date : date.ToUniversalTime();
}
