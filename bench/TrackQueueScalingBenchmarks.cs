using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// LogCount until flushed at growing queue lengths (offline, so every event stays queued): the time of the whole
/// run (divide by the calls for a call's share) and, printed after each iteration, the memory that stays reachable
/// per queued event once the run is over (the whole heap after a full collection, less what it was before).
/// </summary>
[MemoryDiagnoser]
public class TrackQueueScalingBenchmarks
{
    private TrackQueueRig? _rig;
    private long _heapBefore;
    private readonly List<double> _kept = new();

    [Params(1_000, 10_000, 100_000, 300_000)]
    public int Calls { get; set; }

    [IterationSetup]
    public void Build()
    {
        _rig = new TrackQueueRig(Calls);
        _heapBefore = GC.GetTotalMemory(true);
    }

    [IterationCleanup]
    public void Weigh()
    {
        _kept.Add((GC.GetTotalMemory(true) - _heapBefore) / (double)Calls);
        GC.KeepAlive(_rig!.Service);
        _rig.Dispose();
    }

    [Benchmark]
    [InvocationCount(1)]
    public void LogCountUntilFlushed()
    {
        var service = _rig!.Service;
        for (var i = 0; i < Calls; i++) service.LogCount("coins", i);
        _rig.Drain();
    }

    [GlobalCleanup]
    public void Report()
    {
        if (_kept.Count == 0) return;
        Figures.Print($"Kept after {Calls} calls: median {_kept.Order().ElementAt(_kept.Count / 2):F0} bytes per queued event");
    }
}
