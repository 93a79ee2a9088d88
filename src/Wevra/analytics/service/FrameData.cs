namespace Wevra.Metrics.Analytics;

/// <summary>A histogram of frame times in whole milliseconds, one 16-bit counter per millisecond, and the longest frame.</summary>
public class FrameData
{
    public FrameData(int bucketSize)
    {
        Buckets = new ushort[bucketSize];
    }

    public ushort[] Buckets { get; }

    public float MaxFrameTime { get; set; }
}
