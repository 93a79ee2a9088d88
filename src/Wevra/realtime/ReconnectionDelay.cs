using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Vroon;

/// <summary>The back-off: a base delay by strategy, the cap, then the jitter drawn in ticks from the settings' generator.</summary>
internal static class ReconnectionDelay
{
    public static TimeSpan Next(VroonSettings settings, int attempts, TimeSpan previousDelay)
    {
        var interval = settings.ReconnectionInterval;
        TimeSpan delay;
        switch (settings.ReconnectionStrategy)
        {
            case ReconnectionStrategy.Constant:
                delay = interval;
                break;
            case ReconnectionStrategy.Arithmetic:
                delay = WholeMilliseconds(interval.TotalMilliseconds * attempts);
                break;
            case ReconnectionStrategy.Exponential:
                delay = WholeMilliseconds(interval.TotalMilliseconds * Math.Pow(2, attempts - 1));
                break;
            case ReconnectionStrategy.CustomFunction:
                delay = settings.ReconnectionDelayFunction!(settings, attempts);
                break;
            default:
                Log<VroonClient>.Error("Unexpected ReconnectionStrategy {0}, defaulting to ReconnectionStrategy.Constant", settings.ReconnectionStrategy);
                delay = interval;
                break;
        }

        delay = Capped(delay, settings);
        if (settings.JitterStrategy is not { } jitter) return delay;
        var random = settings.JitterRandom;
        switch (jitter)
        {
            case JitterStrategy.Full:
                return TimeSpan.FromTicks(Draw(random, 0, delay.Ticks));
            case JitterStrategy.Equal:
                var half = delay.Ticks / 2;
                return TimeSpan.FromTicks(half + Draw(random, 0, half));
            case JitterStrategy.Decorrelated:
                var lo = interval.Ticks;
                var hi = previousDelay.Ticks > long.MaxValue / 3 ? long.MaxValue : previousDelay.Ticks * 3;
                return Capped(TimeSpan.FromTicks(Draw(random, lo, hi)), settings);
            default:
                Log<VroonClient>.Error("Unexpected JitterStrategy {0}, defaulting to JitterStrategy.Full", jitter);
                return TimeSpan.FromTicks(Draw(random, 0, delay.Ticks));
        }
    }

    /// <summary>A draw in [lo, hi); lo itself when the range is empty (a zero or negative delay from a custom function).</summary>
    private static long Draw(Random random, long lo, long hi) => lo < hi ? random.NextLong(lo, hi) : lo;

    private static TimeSpan Capped(TimeSpan delay, VroonSettings settings) =>
        settings.ReconnectionIntervalMax is { } max && max < delay ? max : delay;

    /// <summary>Rounded to whole milliseconds; a delay beyond the largest time span is held at it, not overflowed.</summary>
    private static TimeSpan WholeMilliseconds(double milliseconds)
    {
        var rounded = Math.Round(milliseconds);
        return rounded >= TimeSpan.MaxValue.TotalMilliseconds ? TimeSpan.MaxValue : TimeSpan.FromTicks((long)rounded * TimeSpan.TicksPerMillisecond);
    }
}
