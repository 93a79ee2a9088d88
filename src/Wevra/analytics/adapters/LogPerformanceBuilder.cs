namespace Wevra.Metrics.Analytics.Adapters;

public class LogPerformanceBuilder : LogBuilderBase
{
    /// <summary>The measured value, in the unit of its category.</summary>
    public double FrameTime;
    public int NumberOfSamples;
}
