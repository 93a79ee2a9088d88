namespace Wevra.Wdk.Services.Track;

/// <summary>The kind of measurement of a perf call.</summary>
public enum PerfMetric
{
    Api = 0,
    Fps = 1,
    Bandwidth = 2,
    MemUsage = 3,
    Transition = 4,
    Request = 5,
    Load = 6,
    Error = 7,
    Timing = 8,
}
