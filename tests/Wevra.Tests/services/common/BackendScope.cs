using LocalBackend;
using Platform.Engine;
using Wevra.Core.EngineUtil;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

/// <summary>
/// The backend client as the game runs it: an engine world on the test's thread, the main-thread dispatcher, the
/// engine web client and a local backend on 127.0.0.1. Use only in the process-state collection.
/// </summary>
internal sealed class BackendScope : IDisposable
{
    public const string AppId = "app-42";

    /// <summary>The key the backend takes from internal callers once <see cref="PassInternalKey"/> has set it.</summary>
    public const string InternalCallerKey = "trusted-caller";

    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "wevra-backend-" + Guid.NewGuid().ToString("N"));

    public BackendScope(TimeSpan? timeout = null, uint? minimumCompressionLength = ServicesSettings.DefaultMinimumCompressionLength)
    {
        EngineWorld.Current?.Dispose();
        Directory.CreateDirectory(_dataFolder);
        EngineWorld.Create(new EngineOptions { DataFolder = _dataFolder });
        Dispatcher = new EngineThreadDispatcher();
        Server = BackendServer.StartNew();
        // Client tests call made-up paths and read the success envelope; the backend answers those 404 unless scripted.
        Server.Script.Default = AnswerScript.DefaultAnswer;
        WebClient = new EngineWebClient(new NetSettings.Builder().Build(), Dispatcher);
        Settings = SettingsFor(Server, timeout, minimumCompressionLength);
        Client = new ServiceClient(WebClient, Settings);
    }

    public BackendServer Server { get; }

    public EngineThreadDispatcher Dispatcher { get; }

    public EngineWebClient WebClient { get; }

    public ServicesSettings Settings { get; }

    public ServiceClient Client { get; }

    public EngineWorld World => EngineWorld.Current!;

    public ServicesSettings SettingsFor(BackendServer server, TimeSpan? timeout = null,
        uint? minimumCompressionLength = ServicesSettings.DefaultMinimumCompressionLength, string appId = AppId) =>
        new ServicesSettings.Builder
        {
            WevraAppId = appId,
            WevraServiceUrl = server.BaseUrl,
            ServiceTimeoutTimeSpan = timeout ?? TimeSpan.FromSeconds(10),
            ThreadDispatcher = Dispatcher,
            MinimumCompressionLength = minimumCompressionLength,
        }.Build();

    /// <summary>Gives the backend its internal-caller key and the client's next request call that key (a one-shot header).</summary>
    public void PassInternalKey(ServiceClientBase client)
    {
        Server.InternalCallerKey = InternalCallerKey;
        client.SetAdditionnalHeaders(new Dictionary<string, string> { ["Authorization"] = "internal " + InternalCallerKey });
    }

    /// <summary>A signed-in session of the identity service's kind, with a token.</summary>
    public static ServiceSession SessionWithToken(string token = "secret-token", long? deviceIdentifier = 99, long wid = 7)
    {
        var session = new ServiceSession(null, new Wid(wid), Snid.WisGameAccount, new Snuid("7"), deviceIdentifier);
        session.SetToken(token, DateTime.UtcNow.AddHours(1));
        return session;
    }

    /// <summary>Steps frames until the condition holds, failing after a minute of real time.</summary>
    public void StepUntil(Func<bool> condition, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not reached in time");
            World.RunFrame(1f / 60f);
            Thread.Yield();
        }
    }

    /// <summary>Steps frames until the task completes and returns its result.</summary>
    public T Run<T>(Task<T> task)
    {
        StepUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Client.Dispose();
        WebClient.Dispose();
        Server.Dispose();
        Dispatcher.Dispose();
        EngineWorld.Current?.Dispose();
        try
        {
            Directory.Delete(_dataFolder, true);
        }
        catch (IOException)
        {
        }
    }
}
