using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using LocalBackend;
using LocalBackend.Tests.Bounds;

namespace Bench;

/// <summary>
/// How long one player's small call to an area of the local backend waits while another player sends that area's
/// heaviest requests back to back (the requests the backend tests use), against the same call with nothing else
/// running. Each measured iteration is one call, so "Max" is the longest wait (the goal is 250 ms) and the median the
/// common one. The backend runs in this process on a data folder of its own, as in the tests: the heavy requests'
/// data is put in its stores directly. No peer does this work; the baseline is the call alone.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 200, invocationCount: 1)]
[MaxColumn, MedianColumn]
public class NeighbourWaitBenchmarks
{
    private string _folder = "";
    private BackendServer _server = null!;
    private HeaviestRequests _requests = null!;
    private CancellationTokenSource _stop = new();
    private Task _heavy = Task.CompletedTask;

    // Every area the backend tests judge, so none is left without its figure.
    [ParamsSource(nameof(Areas))]
    public string Area { get; set; } = "";

    public static IEnumerable<string> Areas => HeaviestRequests.Areas;

    [GlobalSetup(Target = nameof(Alone))]
    public void SetupAlone() => Start(false);

    [GlobalSetup(Target = nameof(BesideHeaviest))]
    public void SetupBeside() => Start(true);

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop.Cancel();
        _heavy.GetAwaiter().GetResult();
        _requests.Dispose();
        _server.Dispose();
#pragma warning disable RS0030 // the benchmark's own temporary folder, of a fresh name
        Directory.Delete(_folder, true);
#pragma warning restore RS0030
    }

    [Benchmark(Baseline = true)]
    public Task Alone() => _requests.Small(Area);

    [Benchmark]
    public Task BesideHeaviest() =>
        // A heavy request that failed stopped the load: the figure would be of the call alone.
        _heavy.IsFaulted ? _heavy : _requests.Small(Area);

    private void Start(bool heavy)
    {
        _folder = Path.Combine(Path.GetTempPath(), "bench-neighbours-" + Guid.NewGuid().ToString("N"));
        _server = BackendServer.StartNew(0, _folder);
        _server.RecordRequests = false;
        _requests = new HeaviestRequests(_server);
        _requests.Seed(Area).GetAwaiter().GetResult();
        _requests.Small(Area).GetAwaiter().GetResult();
        _stop = new CancellationTokenSource();
        if (!heavy) return;
        var stop = _stop.Token;
        _heavy = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested) await _requests.Heavy(Area);
        });
    }
}
