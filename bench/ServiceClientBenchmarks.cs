using System.Diagnostics;
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text;
using BenchmarkDotNet.Attributes;
using Platform.Engine;
using Wevra.Core.EngineUtil;
using Wevra.Core.Net;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Bench;

/// <summary>
/// One backend call with a 4 KB JSON batch to the local backend, which runs in a child process: through the kit's
/// client, against a plain HTTP client posting the same body gzip-compressed per call. Each case runs the engine's
/// frames in a tight loop until its call completes, as the kit's call completes only through frames.
/// </summary>
[MemoryDiagnoser]
public class ServiceClientBenchmarks
{
    private const string Path = "track/events";
    private const string AppId = "bench";

    private BackendProcess _backend = null!;
    private EngineWorld _world = null!;
    private EngineThreadDispatcher _dispatcher = null!;
    private EngineWebClient _webClient = null!;
    private ServiceClient _client = null!;
    private HttpClient _http = null!;
    private string _url = "";
    private string _body = "";
    private long _frames;

    [GlobalSetup]
    public void Setup()
    {
        // No log rules: the measure is the client, not a console.
        Config.Current = new Config(Array.Empty<Config.LogConfig>());
        _backend = BackendProcess.Start();
        _url = _backend.BaseUrl + Path;
        _world = EngineWorld.Create(new EngineOptions());
        _dispatcher = new EngineThreadDispatcher();
        _webClient = new EngineWebClient(new NetSettings.Builder().Build(), _dispatcher);
        _client = new ServiceClient(_webClient, new ServicesSettings.Builder
        {
            WevraAppId = AppId,
            WevraServiceUrl = _backend.BaseUrl,
            ThreadDispatcher = _dispatcher,
        }.Build());
        // The fastest plain form: no proxy lookup, no cookie container, as the engine's own client.
        _http = new HttpClient(new SocketsHttpHandler { UseProxy = false, UseCookies = false });
        _body = Document(4096);

        // The backend answers a batch with its uuids and count, so equal answers mean it read the same body.
        var kit = Kit();
        if (!kit.Contains("\"batchUuid\":\"bench-1\"", StringComparison.Ordinal)) throw new InvalidOperationException("the backend did not accept the batch: " + kit);
        if (EngineRequestOnly() != kit || PlainHttpClient() != kit) throw new InvalidOperationException("the three calls got different answers");
    }

    [GlobalCleanup(Target = nameof(Kit))]
    public void CleanupKit() => WeighAndCleanup(nameof(Kit), () => Kit());

    [GlobalCleanup(Target = nameof(EngineRequestOnly))]
    public void CleanupEngineRequestOnly() => WeighAndCleanup(nameof(EngineRequestOnly), () => EngineRequestOnly());

    [GlobalCleanup(Target = nameof(PlainHttpClient))]
    public void CleanupPlainHttpClient() => WeighAndCleanup(nameof(PlainHttpClient), () => PlainHttpClient());

    /// <summary>
    /// Prints the frames a call spins and the bytes it allocates apart from them, on every thread, over calls made
    /// once everything is compiled: the frames are the same for each case, the rest is the call's own.
    /// </summary>
    private void WeighAndCleanup(string process, Action call)
    {
        const int Frames = 10_000, Calls = 500;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++) _world.RunFrame(0f);
        var frameBytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Frames;
        _frames = 0;
        var total = GC.GetTotalAllocatedBytes(true);
        for (var i = 0; i < Calls; i++) call();
        total = GC.GetTotalAllocatedBytes(true) - total;
        Figures.Print($"Frames spun per call: {(double)_frames / Calls:F0}, {frameBytes:F0} bytes each; " +
            $"bytes per call apart from them: {(total - _frames * frameBytes) / Calls:F0}");
        TimeSideBySide(process);

        _http.Dispose();
        _client.Dispose();
        _webClient.Dispose();
        _dispatcher.Dispose();
        _world.Dispose();
        _backend.Dispose();
    }

    /// <summary>
    /// The three cases in turn, call by call, so a burst of load on the shared machine falls on all of them alike
    /// (the harness runs each case in its own process, at its own moment). The harness has run this process's own
    /// case thousands of times and the others once, so all three are first run alike, untimed, until the runtime has
    /// compiled each at its full optimisation: timed cold, the other two cases' code measured slower in the process
    /// of a case than in their own.
    /// </summary>
    private void TimeSideBySide(string process)
    {
        const int Rounds = 1000, WarmRounds = 3000;
        Func<string>[] cases = [Kit, EngineRequestOnly, PlainHttpClient];
        for (var r = 0; r < WarmRounds; r++)
        {
            foreach (var c in cases) c();
        }

        var times = new double[cases.Length][];
        for (var c = 0; c < cases.Length; c++) times[c] = new double[Rounds];
        var watch = new Stopwatch();
        for (var r = 0; r < Rounds; r++)
        {
            for (var k = 0; k < cases.Length; k++)
            {
                // Each case leads in turn.
                var c = (r + k) % cases.Length;
                watch.Restart();
                cases[c]();
                times[c][r] = watch.Elapsed.TotalMicroseconds;
            }
        }

        var medians = times.Select(t => t.Order().ElementAt(Rounds / 2)).ToArray();
#pragma warning disable RS0030 // the kernel's load figures, no data folder file
        Figures.Print($"Side by side in the process of {process}, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}, medians of {Rounds} rounds: kit {medians[0]:F1} us, engine request {medians[1]:F1} us, " +
#pragma warning restore RS0030
            $"plain client {medians[2]:F1} us; ratios {medians[0] / medians[2]:F2} and {medians[1] / medians[2]:F2}");
    }

    /// <summary>The client compresses the body, as it is over 512 bytes, and adds its headers.</summary>
    [Benchmark]
    public string Kit()
    {
        var task = _client.RequestString(Path, WebMethod.Post, _body);
        Spin(task);
        return task.Result.ResponseValue;
    }

    /// <summary>The engine web request alone, compressing per call: what the client stands on.</summary>
    [Benchmark]
    public string EngineRequestOnly()
    {
        using var request = _webClient.CreateRequest(WebMethod.Post, _url, Compress(Encoding.UTF8.GetBytes(_body)))!;
        request.Headers["Content-Type"] = "application/json";
        request.Headers["app-id"] = AppId;
        request.Headers["Content-Encoding"] = "gzip";
        var task = request.Send();
        Spin(task);
        return task.Result.Response!.Text!;
    }

    [Benchmark(Baseline = true)]
    public string PlainHttpClient()
    {
        var task = PostAsync();
        Spin(task);
        return task.Result;
    }

    /// <summary>The same wait for every case: frames in a tight loop until the call is done.</summary>
    private void Spin(Task task)
    {
        while (!task.IsCompleted)
        {
            _world.RunFrame(0f);
            _frames++;
        }
    }

    private async Task<string> PostAsync()
    {
        using var content = new ByteArrayContent(Compress(Encoding.UTF8.GetBytes(_body)));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        content.Headers.ContentEncoding.Add("gzip");
        using var request = new HttpRequestMessage(HttpMethod.Post, _url) { Content = content };
        request.Headers.TryAddWithoutValidation("app-id", AppId);
        using var response = await _http.SendAsync(request).ConfigureAwait(false);
        return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
    }

    /// <summary>Gzip at the fastest level into a stream sized as the client sizes its own.</summary>
    private static byte[] Compress(byte[] body)
    {
        using var packed = new MemoryStream(body.Length / 2 + 32);
        using (var zip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) zip.Write(body);
        return packed.ToArray();
    }

    /// <summary>A tracking batch post of about the given size, in two batches.</summary>
    private static string Document(int size)
    {
        var text = new StringBuilder("{\"batches\":[{\"batchUuid\":\"bench-0\",\"records\":[");
        var split = false;
        for (var i = 0; text.Length < size - 80; i++)
        {
            if (!split && text.Length > size / 2)
            {
                text.Append("]},{\"batchUuid\":\"bench-1\",\"records\":[");
                split = true;
            }
            else if (i > 0)
            {
                text.Append(',');
            }

            text.Append("{\"index\":").Append(i).Append(",\"wtrackEvent\":\"count\",\"counter\":\"level_complete\",\"value\":").Append(i)
                .Append(",\"kingdom\":\"game\",\"phylum\":\"level-").Append(i * 7).Append("\"}");
        }

        text.Append("]}]}");
        return text.ToString();
    }
}
