namespace Wevra.Core.EngineUtil;

/// <summary>Brings a duration into the range system timers accept.</summary>
internal static class TimerDueTime
{
    // System timers refuse more than 0xFFFFFFFE milliseconds and read -1 ms as "never".
    private static readonly TimeSpan Longest = TimeSpan.FromMilliseconds(uint.MaxValue - 1.0);

    /// <summary>A duration of zero or less has already elapsed; a longer one than timers take is cut to the longest.</summary>
    public static TimeSpan Clamp(TimeSpan duration)
    {
        if (duration <= TimeSpan.Zero)
        {
            return TimeSpan.Zero;
        }
        return duration > Longest ? Longest : duration;
    }

    /// <summary>A period of at least one millisecond: a period of zero would stop the beat after its first tick.</summary>
    public static TimeSpan ClampPeriod(TimeSpan period)
    {
        var clamped = Clamp(period);
        return clamped < TimeSpan.FromMilliseconds(1) ? TimeSpan.FromMilliseconds(1) : clamped;
    }
}
