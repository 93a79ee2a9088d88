using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Track;

namespace Bench;

/// <summary>
/// LogCount queued into the batched service (flood control off, queue limits raised so nothing drops) until every
/// line is flushed to its file, against the least the same disk work needs: the same lines written with
/// StreamWriter.WriteLine and Flush each. A third case times the caller's side alone (the drain runs after it).
/// </summary>
[MemoryDiagnoser]
public class TrackQueueBenchmarks
{
    private const int Calls = 100_000;

    private string[] _lines = [];
    private string _folder = "";
    private BatchedTrackService? _service;
    private FileTrackStorage? _normal;
    private FileTrackStorage? _high;
    private long _callerBytes;
    private int _callerRuns;

    [GlobalSetup]
    public void GlobalSetup()
    {
        // The lines the service writes for these calls, made once for the peer.
        var factory = new JsonTrackCallFactory();
        var serializer = new TrackJobSerializer(factory);
        _lines = new string[Calls];
        for (var i = 0; i < Calls; i++)
        {
            var call = factory.CreateCountTrack("coins", i)!;
            var trackEvent = new TrackEvent(call);
            trackEvent.Data!.Put("appLoadId", "4100000000000000001");
            trackEvent.Data.Put("playerId", "7000");
            _lines[i] = serializer.Serialize(trackEvent);
        }
    }

    [IterationSetup(Targets = [nameof(LogCountUntilFlushed), nameof(LogCountCallerOnly)])]
    public void BuildService()
    {
        _folder = Path.Combine(Path.GetTempPath(), "wevra-bench-" + Guid.NewGuid().ToString("N"));
        var client = new TrackBenchClient();
        var hooks = new TrackHooks();
        var provider = new TrackAppLoadIdProvider(new InMemoryPreferences(), client, hooks, "1.0", false);
        var raw = new TrackServiceJson(client, provider, hooks, null);
        var normalSettings = new BatcherSettings(Calls * 2, 1, 1000, 5f, 0);
        var highSettings = new BatcherSettings(Calls * 2, 1, 1000, 5f, 5);
        var settings = new BatchedTrackSettings.Builder(normalSettings, highSettings, 0, 0, 0, TimeSpan.Zero).Build()!;
        var main = new ManualThreadDispatcher(true);
        _normal = new FileTrackStorage(main, raw.GetTrackCallFactory(), Path.Combine(_folder, "trackCallsNormal"), normalSettings);
        _high = new FileTrackStorage(main, raw.GetTrackCallFactory(), Path.Combine(_folder, "trackCallsHigh"), highSettings);
        _service = new BatchedTrackService(raw, client, new TrackBenchNetStatus(), new ManualHeartBeat(), settings, _normal, _high,
            TrackPackage.IsHighPriorityTrackCall, provider, hooks, main);
        _ = _service.CurrentAppLoadId;
        Drain();
    }

    [IterationCleanup(Targets = [nameof(LogCountUntilFlushed), nameof(LogCountCallerOnly)])]
    public void DisposeService()
    {
        Drain();
        _service!.Dispose();
        Directory.Delete(_folder, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    [InvocationCount(1)]
    public void StreamWriterWriteLineAndFlush()
    {
        var file = Path.Combine(Path.GetTempPath(), "wevra-bench-peer-" + Guid.NewGuid().ToString("N") + ".txt");
        using (var writer = new StreamWriter(file, false, new UTF8Encoding(false)) { NewLine = "\n" })
        {
            foreach (var line in _lines)
            {
                writer.WriteLine(line);
                writer.Flush();
            }
        }

        File.Delete(file);
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    [InvocationCount(1)]
    public void LogCountUntilFlushed()
    {
        var service = _service!;
        for (var i = 0; i < Calls; i++) service.LogCount("coins", i);
        Drain();
    }

    /// <summary>The caller's side alone; also reports the bytes the caller's thread allocated per call.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    [InvocationCount(1)]
    public void LogCountCallerOnly()
    {
        var service = _service!;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Calls; i++) service.LogCount("coins", i);
        _callerBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _callerRuns++;
    }

    [GlobalCleanup(Target = nameof(LogCountCallerOnly))]
    public void ReportCallerBytes()
    {
        if (_callerRuns > 0) Console.WriteLine($"// Caller thread: {(double)_callerBytes / _callerRuns / Calls:F1} bytes per LogCount");
    }

    private void Drain()
    {
        var watch = Stopwatch.StartNew();
        while (_normal!.QueuedCount > 0 || _high!.QueuedCount > 0)
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("the queue did not drain");
            Thread.Yield();
        }
    }
}
