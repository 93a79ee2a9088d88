/*
 * Checks how ReconnectionDelay.Next turns settings, an attempt count and the previous delay into
 * the next wait, and how the NextLong extension on Random draws from a range. Each test builds its
 * own VroonSettings through the Settings helper, changes only what it needs and leaves the rest at
 * the builder's defaults, which the expected values show to be an interval of 5 seconds and a cap
 * of 60. Tests of the base delay switch jitter off and compare exact values; tests of jitter draw
 * repeatedly and check bounds.
 */
using Wevra.Wdk.Services.Vroon;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Realtime;

public class ReconnectionDelayTests
{
    /// <summary>
    /// The generator has a fixed seed, so the jitter draws repeat from run to run. The callback
    /// runs after it is set and so can override any setting.
    /// </summary>
    private static VroonSettings Settings(Action<VroonSettings.Builder> configure)
    {
        var builder = new VroonSettings.Builder { JitterRandom = new Random(7) };
        configure(builder);
        return builder.Build()!;
    }

    /// <summary>
    /// With 5 seconds as interval, three arithmetic attempts give 15, and twenty give 100, cut to
    /// 60. Exponential doubles from the first attempt: 5 × 2^3 = 40 for the fourth. Attempt 5000
    /// needs a power of two larger than a double can hold and must still end at the cap. An
    /// undefined strategy falls back to the plain interval.
    /// </summary>
    [Theory]
    [InlineData(ReconnectionStrategy.Constant, 3, 5)]
    [InlineData(ReconnectionStrategy.Arithmetic, 3, 15)]
    [InlineData(ReconnectionStrategy.Arithmetic, 20, 60)]
    [InlineData(ReconnectionStrategy.Exponential, 4, 40)]
    [InlineData(ReconnectionStrategy.Exponential, 100, 60)]
    [InlineData(ReconnectionStrategy.Exponential, 5000, 60)]
    [InlineData(ReconnectionStrategy.CustomFunction, 2, 20)]
    [InlineData((ReconnectionStrategy)9, 3, 5)]
    public void BaseDelay_ByStrategy_CappedWithoutJitter(ReconnectionStrategy strategy, int attempts, double seconds)
    {
        var settings = Settings(b =>
        {
            b.ReconnectionStrategy = strategy;
            // Set for every row, though only CustomFunction may use it: for three attempts it
            // would give 30 seconds, not the 15 expected of Arithmetic.
            b.ReconnectionDelayFunction = (_, n) => TimeSpan.FromSeconds(10 * n);
            b.JitterStrategy = null;
        });

        Assert.Equal(TimeSpan.FromSeconds(seconds), ReconnectionDelay.Next(settings, attempts, TimeSpan.Zero));
    }

    [Fact]
    public void Exponential_WithoutCap_IsHeldAtTheLargestTimeSpan()
    {
        var settings = Settings(b =>
        {
            b.ReconnectionStrategy = ReconnectionStrategy.Exponential;
            b.ReconnectionIntervalMax = null;
            b.JitterStrategy = null;
        });

        // 5 × 2^63 seconds is far beyond what a TimeSpan holds, so with no cap the result must
        // saturate instead of overflowing.
        Assert.Equal(TimeSpan.MaxValue, ReconnectionDelay.Next(settings, 64, TimeSpan.Zero));
    }

    [Fact]
    public void Arithmetic_RoundsToWholeMilliseconds()
    {
        var settings = Settings(b =>
        {
            // 15,004 ticks are 1.5004 ms; three times that is 4.5012 ms, which rounds to 5.
            // Rounding the interval before multiplying would give 6, and truncating would give 4.
            b.ReconnectionInterval = TimeSpan.FromTicks(15_004);
            b.JitterStrategy = null;
        });

        Assert.Equal(TimeSpan.FromMilliseconds(5), ReconnectionDelay.Next(settings, 3, TimeSpan.Zero));
    }

    [Theory]
    [InlineData(JitterStrategy.Full, 0, 60)]
    [InlineData(JitterStrategy.Equal, 30, 60)]
    [InlineData((JitterStrategy)7, 0, 60)]
    public void Jitter_DrawsWithinItsRange(JitterStrategy jitter, double low, double high)
    {
        var settings = Settings(b =>
        {
            b.ReconnectionStrategy = ReconnectionStrategy.Constant;
            // Twice the cap, so the cap must apply before the draw: the range ends at 60 seconds,
            // and Equal starts at half of the capped value, 30.
            b.ReconnectionInterval = TimeSpan.FromSeconds(120);
            b.JitterStrategy = jitter;
        });

        for (var i = 0; i < 500; i++)
        {
            var delay = ReconnectionDelay.Next(settings, 1, TimeSpan.Zero);
            Assert.True(delay >= TimeSpan.FromSeconds(low) && delay < TimeSpan.FromSeconds(high), delay.ToString());
        }
    }

    /// <summary>
    /// NextLong throws when max is not above min, so a delay of zero or below must be handled
    /// before drawing. One tick is the smallest positive delay and still has to come out as zero.
    /// </summary>
    [Theory]
    [InlineData(JitterStrategy.Full, 0)]
    [InlineData(JitterStrategy.Equal, 0)]
    [InlineData(JitterStrategy.Full, 1)]
    [InlineData(JitterStrategy.Equal, 1)]
    [InlineData(JitterStrategy.Full, -5)]
    public void Jitter_OnAnEmptyRange_IsTheRangesLowEnd_NotAThrow(JitterStrategy jitter, long ticks)
    {
        var settings = Settings(b =>
        {
            b.ReconnectionStrategy = ReconnectionStrategy.CustomFunction;
            b.ReconnectionDelayFunction = (_, _) => TimeSpan.FromTicks(ticks);
            b.JitterStrategy = jitter;
        });

        Assert.Equal(TimeSpan.Zero, ReconnectionDelay.Next(settings, 2, TimeSpan.Zero));
    }

    [Fact]
    public void Decorrelated_WithoutAPreviousDelay_IsTheInterval_ElseDrawsUpToThreeTimesItCapped()
    {
        var settings = Settings(b => b.JitterStrategy = JitterStrategy.Decorrelated);

        // Arithmetic growth would give 20 seconds for attempt 4; the result of 5 shows that
        // without a previous delay the interval is used as it is.
        Assert.Equal(TimeSpan.FromSeconds(5), ReconnectionDelay.Next(settings, 4, TimeSpan.Zero));
        for (var i = 0; i < 200; i++)
        {
            var delay = ReconnectionDelay.Next(settings, 4, TimeSpan.FromSeconds(10));
            // InRange includes both ends, so one tick is taken off to keep 3 × 10 seconds itself
            // out of the range.
            Assert.InRange(delay, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(30) - TimeSpan.FromTicks(1));
            // Three times 50 is 150 seconds, so here the cap limits the result.
            Assert.True(ReconnectionDelay.Next(settings, 4, TimeSpan.FromSeconds(50)) <= TimeSpan.FromSeconds(60));
        }
    }

    [Fact]
    public void NextLong_EmptyRangeThrows_SingleValueRange_AndFullRange()
    {
        var random = new Random(11);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => random.NextLong(5, 5));
        Assert.Equal("max", error.ParamName);
        // Only the start is compared because the framework appends the parameter name to the
        // message.
        Assert.StartsWith("max must be > min!", error.Message);
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(0, random.NextLong(0, 1)));
        // The upper bound is exclusive: 4 is never drawn, while the lower bound -3 may be.
        Assert.All(Enumerable.Range(0, 200), _ => Assert.InRange(random.NextLong(-3, 4), -3, 3));
        Assert.All(Enumerable.Range(0, 200), _ => Assert.InRange(random.NextLong(10), 0, 9));
        var drawn = Enumerable.Range(0, 64).Select(_ => random.NextLong()).ToArray();
        Assert.Contains(drawn, v => v < 0);
        Assert.Contains(drawn, v => v > 0);
    }
}
