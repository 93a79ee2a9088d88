using System.Diagnostics;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Track;

namespace Bench;

/// <summary>
/// LogCount queued into the batched service (flood control off, queue limits raised so nothing drops) until every
/// line is flushed to its file, against two peers: each line built and serialized in the loop with
/// <see cref="Utf8JsonWriter"/> into the file's stream and flushed as the storage flushes (the baseline), and the
/// same lines made beforehand and written with StreamWriter.WriteLine and Flush each. A further case times the
/// caller's side alone (the drain runs after it). Setup checks the first peer writes the service's lines byte for byte.
/// </summary>
[MemoryDiagnoser]
public class TrackQueueBenchmarks
{
    private const int Calls = 100_000;

    private const string Counter = "coins";

    private string[] _lines = [];
    private string _appLoadId = "";
    private string _playerId = "";
    private string _folder = "";
    private BatchedTrackService? _service;
    private FileTrackStorage? _normal;
    private FileTrackStorage? _high;
    private long _callerBytes;
    private TimeSpan _sideBySideOurs;
    private int _callerRuns;

    [GlobalSetup]
    public void GlobalSetup()
    {
        CheckPeerWritesTheServiceLines();

        // The lines the service writes for these calls, stamped as its queue stamps them, made once for the
        // pre-serialized peer.
        var factory = new JsonTrackCallFactory();
        var serializer = new TrackJobSerializer(factory);
        _lines = new string[Calls];
        var batchUuid = "";
        for (var i = 0; i < Calls; i++)
        {
            var call = factory.CreateCountTrack(Counter, i)!;
            var trackEvent = new TrackEvent(call);
            trackEvent.Data!.Put("appLoadId", _appLoadId);
            trackEvent.Data.Put("playerId", _playerId);
            if (i % BatchedTrackService.LOG_EVENTS_UNIQUE_BATCH_SIZE == 0) batchUuid = Guid.NewGuid().ToString();
            trackEvent.BatchUuidAndIndex(batchUuid, i % BatchedTrackService.LOG_EVENTS_UNIQUE_BATCH_SIZE);
            _lines[i] = serializer.Serialize(trackEvent);
        }
    }

    /// <summary>A few calls through the service, read back from its files; the peer must write each line the same.</summary>
    private void CheckPeerWritesTheServiceLines()
    {
        BuildService();
        for (var i = 0; i < 3; i++) _service!.LogCount(Counter, i);
        Drain();
        _service!.Dispose();
#pragma warning disable RS0030 // the benchmark's own queue files, read back to check the peer, in a folder of a fresh name
        var lines = Directory.GetFiles(_folder, "*.txt", SearchOption.AllDirectories).SelectMany(File.ReadAllLines).ToArray();
        Directory.Delete(_folder, true);
#pragma warning restore RS0030
        var checkedLines = 0;
        foreach (var line in lines)
        {
            // {"trackCall":"<members>"},count|v1
            if (!line.EndsWith("},count|v1", StringComparison.Ordinal)) continue;
            using var outer = JsonDocument.Parse(line[..^"count|v1".Length][..^1]);
            using var members = JsonDocument.Parse("{" + outer.RootElement.GetProperty("trackCall").GetString() + "}");
            var call = members.RootElement;
            // The service's own start-up counts are in the files too.
            if (call.GetProperty("counter").GetString() != Counter) continue;
            _appLoadId = call.GetProperty("appLoadId").GetString()!;
            _playerId = call.GetProperty("playerId").GetString()!;
            using var peer = new MemoryStream();
            using (var writer = new TrackLineWriter(peer))
            {
                writer.Write(Counter, call.GetProperty("clientDeviceTs").GetInt64(), call.GetProperty("value").GetInt64(), _appLoadId, _playerId,
                    outer.RootElement.GetProperty("bUuid").GetString()!, outer.RootElement.GetProperty("bIndex").GetInt32());
            }

            var peerLine = Encoding.UTF8.GetString(peer.ToArray());
            if (peerLine != line + "\n") throw new InvalidOperationException($"the peer wrote {peerLine} where the service wrote {line}");
            checkedLines++;
        }

        if (checkedLines != 3) throw new InvalidOperationException($"the service wrote {checkedLines} of the 3 calls");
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
#pragma warning disable RS0030 // the benchmark's own temporary folder, of a fresh name
        Directory.Delete(_folder, true);
#pragma warning restore RS0030
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    [InvocationCount(1)]
    public void BuildSerializeAndFlushAsStorage()
    {
        var file = Path.Combine(Path.GetTempPath(), "wevra-bench-peer-" + Guid.NewGuid().ToString("N") + ".txt");
        // Unbuffered, as the storage opens its files: each flush of the lines in hand is one write.
#pragma warning disable RS0030 // the peer's own file, as plain as a program writes one, in the temporary folder under a fresh name
        using (var stream = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None, 0))
        using (var writer = new TrackLineWriter(stream))
        {
            for (var i = 0; i < Calls; i++) writer.Write(Counter, i, _appLoadId, _playerId);
        }

        File.Delete(file);
#pragma warning restore RS0030
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    [InvocationCount(1)]
    public void StreamWriterWriteLineAndFlush()
    {
        var file = Path.Combine(Path.GetTempPath(), "wevra-bench-peer-" + Guid.NewGuid().ToString("N") + ".txt");
#pragma warning disable RS0030 // the peer's own file, as plain as a program writes one, in the temporary folder under a fresh name
        using (var writer = new StreamWriter(file, false, new UTF8Encoding(false)) { NewLine = "\n" })
        {
            foreach (var line in _lines)
            {
                writer.WriteLine(line);
                writer.Flush();
            }
        }

        File.Delete(file);
#pragma warning restore RS0030
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    [InvocationCount(1)]
    public void LogCountUntilFlushed()
    {
        var service = _service!;
        for (var i = 0; i < Calls; i++) service.LogCount(Counter, i);
        Drain();
    }

    /// <summary>The caller's side alone; also reports the bytes the caller's thread allocated per call.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    [InvocationCount(1)]
    public void LogCountCallerOnly()
    {
        var service = _service!;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Calls; i++) service.LogCount(Counter, i);
        _callerBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _callerRuns++;
    }

    [GlobalCleanup(Target = nameof(LogCountCallerOnly))]
    public void ReportCallerBytes()
    {
        if (_callerRuns > 0) Figures.Print($"Caller thread: {(double)_callerBytes / _callerRuns / Calls:F1} bytes per LogCount");
        TimeSideBySide();
    }

    [GlobalCleanup(Targets = [nameof(BuildSerializeAndFlushAsStorage), nameof(StreamWriterWriteLineAndFlush), nameof(LogCountUntilFlushed)])]
    public void SideBySide() => TimeSideBySide();

    /// <summary>
    /// Both peers and ours in turn, run by run, so a burst of load on the shared machine falls on all of them alike
    /// (the harness runs each case in its own process, at its own moment); prints the medians per call.
    /// </summary>
    private void TimeSideBySide()
    {
        const int Rounds = 9;
        Action[] cases =
        [
            BuildSerializeAndFlushAsStorage,
            StreamWriterWriteLineAndFlush,
            () =>
            {
                BuildService();
                var watch = Stopwatch.StartNew();
                LogCountUntilFlushed();
                _sideBySideOurs = watch.Elapsed;
                DisposeService();
            },
        ];
        var times = new double[cases.Length][];
        for (var c = 0; c < cases.Length; c++) times[c] = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            for (var k = 0; k < cases.Length; k++)
            {
                var c = (r + k) % cases.Length;
                var watch = Stopwatch.StartNew();
                cases[c]();
                // Ours is timed without building and disposing its service, as in the harness.
                times[c][r] = (c == 2 ? _sideBySideOurs : watch.Elapsed).TotalNanoseconds / Calls;
            }
        }

        var medians = times.Select(t => t.Order().ElementAt(Rounds / 2)).ToArray();
        Figures.Print($"Side by side, medians of {Rounds} rounds: building peer {medians[0]:F0} ns, pre-serialized peer {medians[1]:F0} ns, " +
            $"ours until flushed {medians[2]:F0} ns; ratios {medians[2] / medians[0]:F2} and {medians[2] / medians[1]:F2}");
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
