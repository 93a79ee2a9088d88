using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text;
using BenchmarkDotNet.Attributes;
using LocalBackend;
using Platform.Engine;
using Wevra.Core.EngineUtil;
using Wevra.Core.Net;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Bench;

/// <summary>
/// One backend call with a 4 KB JSON body to the local backend: through the kit's client, the engine's frames run in
/// a tight loop until it completes, against a plain HTTP client posting the same body gzip-compressed.
/// </summary>
[MemoryDiagnoser]
public class ServiceClientBenchmarks
{
    private BackendServer _server = null!;
    private EngineWorld _world = null!;
    private EngineThreadDispatcher _dispatcher = null!;
    private EngineWebClient _webClient = null!;
    private ServiceClient _client = null!;
    private HttpClient _http = null!;
    private string _body = "";
    private byte[] _bodyBytes = [];
    private byte[] _packed = [];

    [GlobalSetup]
    public void Setup()
    {
        // No log rules: the measure is the client, not a console.
        Config.Current = new Config(Array.Empty<Config.LogConfig>());
        _server = BackendServer.StartNew();
        _server.RecordRequests = false;
        _server.Script.Default = ScriptedAnswer.Json("{\"status\":0}");
        _world = EngineWorld.Create(new EngineOptions());
        _dispatcher = new EngineThreadDispatcher();
        _webClient = new EngineWebClient(new NetSettings.Builder().Build(), _dispatcher);
        _client = new ServiceClient(_webClient, new ServicesSettings.Builder
        {
            WevraAppId = "bench",
            WevraServiceUrl = _server.BaseUrl,
            ThreadDispatcher = _dispatcher,
        }.Build());
        _http = new HttpClient();
        _body = Document(4096);
        _bodyBytes = Encoding.UTF8.GetBytes(_body);
        using var packed = new MemoryStream();
        using (var zip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) zip.Write(_bodyBytes);
        _packed = packed.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _client.Dispose();
        _webClient.Dispose();
        _dispatcher.Dispose();
        _world.Dispose();
        _server.Dispose();
    }

    [Benchmark]
    public string Kit()
    {
        var task = _client.RequestString("track/events", WebMethod.Post, _body);
        while (!task.IsCompleted) _world.RunFrame(0f);
        return task.Result.ResponseValue;
    }

    /// <summary>The engine web request alone with the body already compressed: what the client stands on.</summary>
    [Benchmark]
    public string EngineRequestOnly()
    {
        using var request = _webClient.CreateRequest(WebMethod.Post, _server.BaseUrl + "track/events", _packed)!;
        request.Headers["Content-Type"] = "application/json";
        request.Headers["Content-Encoding"] = "gzip";
        var task = request.Send();
        while (!task.IsCompleted) _world.RunFrame(0f);
        return task.Result.Response!.Text!;
    }

    [Benchmark(Baseline = true)]
    public string PlainHttpClient()
    {
        using var packed = new MemoryStream();
        using (var zip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) zip.Write(_bodyBytes);
        using var content = new ByteArrayContent(packed.ToArray());
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        content.Headers.ContentEncoding.Add("gzip");
        using var response = _http.PostAsync(_server.BaseUrl + "track/events", content).GetAwaiter().GetResult();
        return response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    /// <summary>Tracking-like JSON of about the given size.</summary>
    private static string Document(int size)
    {
        var text = new StringBuilder("{\"events\":[");
        for (var i = 0; text.Length < size - 80; i++)
        {
            if (i > 0) text.Append(',');
            text.Append("{\"counter\":\"level_complete\",\"value\":").Append(i).Append(",\"kingdom\":\"game\",\"phylum\":\"level-").Append(i * 7).Append("\"}");
        }

        text.Append("]}");
        return text.ToString();
    }
}
