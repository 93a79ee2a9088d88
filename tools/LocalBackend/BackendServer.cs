using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using LocalBackend.Access;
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
/// The loopback backend: listens on 127.0.0.1 only, records the requests (the latest, within <see cref="Recorded"/>'s
/// bounds) and answers by its script. Tests start one on port 0 and read <see cref="BaseUrl"/>.
/// </summary>
public sealed partial class BackendServer : IDisposable
{
    /// <summary>The largest request body taken by default, before and after gzip decoding.</summary>
    public const long DefaultMaxRequestBodySize = 8L * 1024 * 1024;

    private readonly CancellationTokenSource _stopping = new();
    private readonly InternalCallers _internal = new();
    private long _maxRequestBodySize = DefaultMaxRequestBodySize;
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
        Payments = new PaymentEndpoints(IdentityStore, dataFolder);
        Realtime = new RealtimeServer(IdentityStore);
        Vroon = new VroonEndpoints(Realtime);
        PushContacts = new PushContactEndpoints(IdentityStore);
        Conversations = new ConversationEndpoints(IdentityStore, Realtime, dataFolder);
        _areas = BindAreas();
        IdentityStore.KeepPlayerIdsAbove(new[]
        {
            PlayerServices.Store.LargestPlayerId(), Conversations.Store.LargestPlayerId(), Payments.Store.LargestPlayerId(),
        }.Max());
    }

    public AnswerScript Script { get; } = new();

    /// <summary>Where accounts persist across starts; null keeps them for this run only.</summary>
    public string? DataFolder { get; }

    public IdentityStore IdentityStore { get; }

    /// <summary>The damaged databases moved aside as the backend started, each replaced by a fresh one.</summary>
    public IReadOnlyList<KeptAsideDatabase> KeptAside =>
        new[] { IdentityStore.KeptAside, PlayerServices.Store.KeptAside, Conversations.Store.KeptAside, Payments.Store.KeptAside }.OfType<KeptAsideDatabase>().ToList();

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

    /// <summary>The kept requests and their bounds (count and body bytes).</summary>
    public RequestLog Recorded { get; } = new();

    /// <summary>
    /// The key of trusted server-side callers; null (the default) refuses every call that claims the app's internal
    /// authorisation ("auth-type: app"). With a key, such a call passes when it carries "Authorization: internal {key}".
    /// </summary>
    public string? InternalCallerKey
    {
        get => _internal.Key;
        set => _internal.Key = value;
    }

    /// <summary>The largest request body taken, on the wire and after gzip decoding; larger ones answer 413.</summary>
    public long MaxRequestBodySize
    {
        get => Interlocked.Read(ref _maxRequestBodySize);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Interlocked.Exchange(ref _maxRequestBodySize, value);
        }
    }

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

        // Nothing of the current folder or the environment shapes the host: no settings files (nor a watcher on them),
        // no address, endpoint or start-up assembly from a setting; the content root is the program's own folder.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(BackendServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        // The process's signals belong to whoever hosts the server (the standalone program, the player, a test run).
        builder.Services.AddSingleton<IHostLifetime, HostedLifetime>();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            options.Listen(IPAddress.Loopback, port);
            options.AddServerHeader = false;
            options.Limits.MaxRequestBodySize = MaxRequestBodySize;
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
        Payments.Dispose();
        Conversations.Dispose();
        IdentityStore.Dispose();
    }

    /// <summary>A snapshot of the requests kept so far, oldest first.</summary>
    public IReadOnlyList<RecordedRequest> Requests => Recorded.ToArray();

    public int RequestCount => Recorded.Count;

    public RecordedRequest? LastRequest => Recorded.Last;

    public void ClearRequests() => Recorded.Clear();
}
