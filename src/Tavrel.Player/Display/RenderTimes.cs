using System.Globalization;

namespace Tavrel.Player.Display;

/// <summary>How long renders took, kept as a histogram of tenths of a millisecond so a long run holds little.</summary>
public sealed class RenderTimes
{
    private static readonly long BucketTicks = TimeSpan.TicksPerMillisecond / 10;
    private readonly int[] _buckets = new int[2000];

    public int Count { get; private set; }

    public TimeSpan Longest { get; private set; }

    public void Add(TimeSpan time)
    {
        var bucket = (int)Math.Min(time.Ticks / BucketTicks, int.MaxValue);
        _buckets[Math.Clamp(bucket, 0, _buckets.Length - 1)]++;
        Count++;
        if (time > Longest)
        {
            Longest = time;
        }
    }

    /// <summary>The time at or under which this fraction (0 to 1) of the renders took, to a tenth of a millisecond; zero before any.</summary>
    public TimeSpan Percentile(double fraction)
    {
        var wanted = Math.Max(1, (int)Math.Ceiling(Math.Clamp(fraction, 0, 1) * Count));
        var seen = 0;
        for (var i = 0; i < _buckets.Length && Count > 0; i++)
        {
            seen += _buckets[i];
            if (seen >= wanted)
            {
                return i == _buckets.Length - 1 ? Longest : TimeSpan.FromTicks((i + 1) * BucketTicks);
            }
        }

        return TimeSpan.Zero;
    }

    /// <summary>"median M ms, 90th N ms, longest L ms over C".</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"median {Percentile(0.5).TotalMilliseconds:0.0} ms, 90th {Percentile(0.9).TotalMilliseconds:0.0} ms, longest {Longest.TotalMilliseconds:0.0} ms over {Count}");
}
