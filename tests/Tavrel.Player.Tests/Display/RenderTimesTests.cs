/*
 * Pins how RenderTimes turns added times into percentiles: times fall into buckets a tenth of a
 * millisecond wide, a percentile gives the upper edge of the bucket it lands in, and past the last
 * bucket it gives the exact longest time.
 */
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

public class RenderTimesTests
{
    [Fact]
    public void Percentile_GivesTheTenthOfAMillisecondAtOrUnderWhichThatShareOfRendersTook_AndTheLongestExactly()
    {
        var times = new RenderTimes();
        Assert.Equal(TimeSpan.Zero, times.Percentile(0.5));

        foreach (var ms in new[] { 2.04, 2.5, 3.0, 3.3, 250.0 })
        {
            times.Add(TimeSpan.FromMilliseconds(ms));
        }

        Assert.Equal(5, times.Count);
        // The shortest, 2.04 ms, lies in the bucket from 2.0 to 2.1, so the answer is 2.1.
        Assert.Equal(2.1, times.Percentile(0).TotalMilliseconds, 6);
        Assert.Equal(3.1, times.Percentile(0.5).TotalMilliseconds, 6);
        // 0.8 of five renders is four; the fourth, 3.3 ms, gives its bucket's upper edge, 3.4.
        Assert.Equal(3.4, times.Percentile(0.8).TotalMilliseconds, 6);
        // Past the histogram's end the longest is the answer.
        Assert.Equal(250.0, times.Percentile(1).TotalMilliseconds, 6);
        Assert.Equal("median 3.1 ms, 90th 250.0 ms, longest 250.0 ms over 5", times.ToString());
        // Fractions outside 0 to 1 are held to them.
        Assert.Equal(times.Percentile(0), times.Percentile(-1));
        Assert.Equal(times.Percentile(1), times.Percentile(2));
    }

    [Fact]
    public void TimesPastTheHistogram_AndBelowZero_LandInItsEndBuckets()
    {
        var times = new RenderTimes();
        times.Add(TimeSpan.FromSeconds(-1));
        times.Add(TimeSpan.FromSeconds(1));
        times.Add(TimeSpan.FromSeconds(3));

        Assert.Equal(TimeSpan.FromTicks(TimeSpan.TicksPerMillisecond / 10), times.Percentile(0));
        // Half of three renders reaches the second, 1 s; it shares the end bucket with 3 s, so the
        // longest is the answer.
        Assert.Equal(TimeSpan.FromSeconds(3), times.Percentile(0.5));
        Assert.Equal(TimeSpan.FromSeconds(3), times.Longest);
    }
}
