using System.IO.Compression;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using LocalBackend.Compliance;
using LocalBackend.Conversation;
using LocalBackend.Experiments;
using LocalBackend.Identity;
using LocalBackend.Messaging;
using LocalBackend.Payments;
using LocalBackend.PlayerServices;
using LocalBackend.Realtime;
using LocalBackend.RemoteLog;
using LocalBackend.Tracking;

namespace LocalBackend;

/// <summary>
/// The loopback backend: listens on 127.0.0.1 only, records every request and answers by its script.
/// Tests start one on port 0 and read <see cref="BaseUrl"/>.
/// </summary>
public sealed class BackendServer : IDisposable
{
    private readonly object _gate = new();
    private readonly List<RecordedRequest> _requests = new();
    private readonly CancellationTokenSource _stopping = new();
    private WebApplication? _app;

    /// <summary>A backend keeping accounts in "identity.db" of <paramref name="dataFolder"/>, or in memory without one.</summary>
    public BackendServer(string? dataFolder = null)
    {
        DataFolder = dataFolder;
        IdentityStore = new IdentityStore(dataFolder);
        Identity = new IdentityEndpoints(IdentityStore);
        Experiments = new ExperimentEndpoints(IdentityStore);
        PlayerServices = new PlayerServiceEndpoints(IdentityStore, dataFolder);
        Compliance = new ComplianceEndpoints(IdentityStore);
        Messaging = new MessagingEndpoints(IdentityStore);
        Payments = new PaymentEndpoints(IdentityStore);
        Realtime = new RealtimeServer(IdentityStore);
        Vroon = new VroonEndpoints(Realtime);
        PushContacts = new PushContactEndpoints(IdentityStore);
        Conversations = new ConversationEndpoints(IdentityStore, Realtime, dataFolder);
    }

    public AnswerScript Script { get; } = new();

    /// <summary>Where accounts persist across starts; null keeps them for this run only.</summary>
    public string? DataFolder { get; }

    public IdentityStore IdentityStore { get; }

    /// <summary>The identity endpoints and "issuetoken".</summary>
    public IdentityEndpoints Identity { get; }

    /// <summary>The experiment assignment and event endpoints.</summary>
    public ExperimentEndpoints Experiments { get; }

    /// <summary>Storage, profiles, leaderboards, the profanity filter and the search index.</summary>
    public PlayerServiceEndpoints PlayerServices { get; }

    /// <summary>The remote log's "/log/v1/" endpoints.</summary>
    public RemoteLogEndpoints RemoteLog { get; } = new();

    /// <summary>The e-mail consent query and e-mail contact.</summary>
    public MessagingEndpoints Messaging { get; }

    /// <summary>The privacy PIN endpoint.</summary>
    public ComplianceEndpoints Compliance { get; }
    /// <summary>The payments endpoints under "/iap/v3/".</summary>
    public PaymentEndpoints Payments { get; }

    /// <summary>The realtime server on its own loopback port, started and stopped with the backend.</summary>
    public RealtimeServer Realtime { get; }

    /// <summary>The realtime publish paths under "/vroon/".</summary>
    public VroonEndpoints Vroon { get; }

    /// <summary>The "/conversation/" endpoints, pushing their news over <see cref="Realtime"/>.</summary>
    public ConversationEndpoints Conversations { get; }

    /// <summary>The push contact PUT of the messaging channel "pn".</summary>
    public PushContactEndpoints PushContacts { get; }

    /// <summary>The "/track/" endpoints, answering what the script leaves to the default.</summary>
    public TrackingEndpoints Tracking { get; } = new();

    /// <summary>The base URL with its trailing "/", such as "http://127.0.0.1:40123/".</summary>
    public string BaseUrl { get; private set; } = "";

    public int Port { get; private set; }

    public bool IsRunning => _app is not null;

    /// <summary>Whether requests are kept for <see cref="Requests"/>; a long benchmark turns it off.</summary>
    public bool RecordRequests { get; set; } = true;

    /// <summary>Raised on the server's thread once a request is recorded, before it is answered.</summary>
    public event Action<RecordedRequest>? RequestReceived;

    /// <summary>Starts a server on 127.0.0.1 with the given port (0 picks a free one).</summary>
    public static BackendServer StartNew(int port = 0, string? dataFolder = null)
    {
        var server = new BackendServer(dataFolder);
        server.Start(port);
        return server;
    }

    public void Start(int port = 0)
    {
        if (_app is not null) throw new InvalidOperationException("The backend is already running.");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(BackendServer).Assembly.GetName().Name });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options =>
        {
            options.Listen(IPAddress.Loopback, port);
            options.AddServerHeader = false;
            options.Limits.MaxRequestBodySize = null;
        });
        var app = builder.Build();
        app.Run(HandleAsync);

        // Off the caller's synchronisation context: an engine test thread must not be needed to finish the start.
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        BaseUrl = $"http://127.0.0.1:{Port}/";
        Realtime.Start();
        _app = app;
    }

    public void Stop()
    {
        var app = _app;
        if (app is null) return;
        _app = null;
        _stopping.Cancel();
        Realtime.Stop();
        Task.Run(async () =>
        {
            await app.StopAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Stop();
        _stopping.Dispose();
        Realtime.Dispose();
        PlayerServices.Dispose();
        Conversations.Dispose();
        IdentityStore.Dispose();
    }

    /// <summary>A snapshot of the requests received so far, oldest first.</summary>
    public IReadOnlyList<RecordedRequest> Requests
    {
        get { lock (_gate) return _requests.ToArray(); }
    }

    public int RequestCount
    {
        get { lock (_gate) return _requests.Count; }
    }

    public RecordedRequest? LastRequest
    {
        get { lock (_gate) return _requests.Count == 0 ? null : _requests[^1]; }
    }

    public void ClearRequests()
    {
        lock (_gate) _requests.Clear();
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = await RecordAsync(context.Request).ConfigureAwait(false);
        if (RecordRequests)
        {
            lock (_gate) _requests.Add(request);
        }

        RequestReceived?.Invoke(request);

        var answer = Script.Next(request, Endpoints);
        if (answer.Delay > TimeSpan.Zero)
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
            try
            {
                await Task.Delay(answer.Delay, linked.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                context.Abort();
                return;
            }
        }

        if (answer.DropConnection)
        {
            context.Abort();
            return;
        }

        var response = context.Response;
        response.StatusCode = answer.Status;
        foreach (var header in answer.Headers) response.Headers[header.Key] = header.Value;
        if (answer.Body.Length > 0)
        {
            response.ContentType = answer.ContentType;
            response.ContentLength = answer.Body.Length;
            await response.Body.WriteAsync(answer.Body, context.RequestAborted).ConfigureAwait(false);
        }
    }

    private ScriptedAnswer? Endpoints(RecordedRequest request) =>
        Tracking.Answer(request) ?? Identity.Answer(request) ?? Experiments.Answer(request) ?? PlayerServices.Answer(request) ??
        RemoteLog.Answer(request) ?? Compliance.Answer(request) ?? Messaging.Answer(request) ?? Payments.Answer(request) ??
        Vroon.Answer(request) ?? PushContacts.Answer(request) ?? Conversations.Answer(request);

    private static async Task<RecordedRequest> RecordAsync(HttpRequest request)
    {
        using var raw = new MemoryStream();
        await request.Body.CopyToAsync(raw).ConfigureAwait(false);
        var rawBytes = raw.ToArray();
        var headers = new List<KeyValuePair<string, string>>();
        foreach (var header in request.Headers) headers.Add(new(header.Key, header.Value.ToString()));

        var body = rawBytes;
        if (string.Equals(request.Headers.ContentEncoding.ToString(), "gzip", StringComparison.OrdinalIgnoreCase))
        {
            body = Gunzip(rawBytes) ?? rawBytes;
        }

        return new RecordedRequest(request.Method, request.Path.Value ?? "/", request.QueryString.Value ?? "", headers, rawBytes, body)
        {
            RawTarget = request.HttpContext.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? "",
        };
    }

    /// <summary>The decoded bytes, or null when the body is not valid gzip.</summary>
    private static byte[]? Gunzip(byte[] bytes)
    {
        try
        {
            using var input = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
            using var output = new MemoryStream();
            input.CopyTo(output);
            return output.ToArray();
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }
}
