using System.Diagnostics;
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Track;

namespace Bench;

/// <summary>
/// The batched track service as the queue benchmarks use it: flood control off, queue limits raised so nothing
/// drops, offline so nothing is sent, real file queues in a temporary folder, the main thread the caller's.
/// </summary>
internal sealed class TrackQueueRig : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wevra-bench-" + Guid.NewGuid().ToString("N"));
    private readonly FileTrackStorage _normal;
    private readonly FileTrackStorage _high;

    public TrackQueueRig(int calls)
    {
        var client = new TrackBenchClient();
        var hooks = new TrackHooks();
        var provider = new TrackAppLoadIdProvider(new InMemoryPreferences(), client, hooks, "1.0", false);
        var raw = new TrackServiceJson(client, provider, hooks, null);
        var normalSettings = new BatcherSettings(calls * 2, 1, 1000, 5f, 0);
        var highSettings = new BatcherSettings(calls * 2, 1, 1000, 5f, 5);
        var settings = new BatchedTrackSettings.Builder(normalSettings, highSettings, 0, 0, 0, TimeSpan.Zero).Build()!;
        var main = new ManualThreadDispatcher(true);
        _normal = new FileTrackStorage(main, raw.GetTrackCallFactory(), Path.Combine(_folder, "trackCallsNormal"), normalSettings);
        _high = new FileTrackStorage(main, raw.GetTrackCallFactory(), Path.Combine(_folder, "trackCallsHigh"), highSettings);
        Service = new BatchedTrackService(raw, client, new TrackBenchNetStatus(), new ManualHeartBeat(), settings, _normal, _high,
            TrackPackage.IsHighPriorityTrackCall, provider, hooks, main);
        _ = Service.CurrentAppLoadId;
        Drain();
    }

    public string Folder => _folder;

    public BatchedTrackService Service { get; }

    /// <summary>Waits until both disk queues report every line written and flushed.</summary>
    public void Drain()
    {
        var watch = Stopwatch.StartNew();
        while (_normal.QueuedCount > 0 || _high.QueuedCount > 0)
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("the queue did not drain");
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        Drain();
        Service.Dispose();
#pragma warning disable RS0030 // the rig's own temporary folder, of a fresh name
        Directory.Delete(_folder, true);
#pragma warning restore RS0030
    }
}
