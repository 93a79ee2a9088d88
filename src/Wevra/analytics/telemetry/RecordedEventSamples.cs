namespace Wevra.Metrics.Analytics;

/// <summary>The logarithmic histogram of one recorded-event key: a count and a total of milliseconds per bucket.</summary>
internal sealed class RecordedEventSamples
{
    public readonly ushort[] Buckets;
    public readonly float[] TotalPerBucket;
    public float MaxTime;

    public RecordedEventSamples(int bucketCount)
    {
        Buckets = new ushort[bucketCount];
        TotalPerBucket = new float[bucketCount];
    }

    /// <summary>Counts a duration in its bucket; a full bucket halves the whole histogram first.</summary>
    public void Add(int bucket, double durationMs)
    {
        if (durationMs > MaxTime) MaxTime = (float)durationMs;
        if (Buckets[bucket] == ushort.MaxValue)
        {
            for (var i = 0; i < Buckets.Length; i++)
            {
                Buckets[i] >>= 1;
                TotalPerBucket[i] *= 0.5f;
            }
        }

        Buckets[bucket]++;
        TotalPerBucket[bucket] += (float)durationMs;
    }

    public void Clear()
    {
        Array.Clear(Buckets);
        Array.Clear(TotalPerBucket);
        MaxTime = 0;
    }
}
