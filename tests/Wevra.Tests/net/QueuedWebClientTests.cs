using Wevra.Core.Net;
using Wevra.Tests.Core.Logging;

namespace Wevra.Tests.Net;

[Collection(ProcessStateCollection.Name)]
public sealed class QueuedWebClientTests : IDisposable
{
    private readonly NetEngineScope _scope = new();
    private readonly ManualClient _inner = new();
    private readonly ReachabilityNetStatus _status;

    public QueuedWebClientTests()
    {
        _status = new ReachabilityNetStatus(() => global::Platform.Engine.Web.Reachability.LocalAreaNetwork, Settings(TimeSpan.FromSeconds(5)), _scope.Dispatcher);
    }

    public void Dispose()
    {
        _status.Dispose();
        _scope.Dispose();
    }

    private static NetSettings Settings(TimeSpan wait) => new NetSettings.Builder { WebQueueWaitForInternetTimeoutTimeSpan = wait }.Build();

    private QueuedWebClient NewClient(TimeSpan? wait = null) => new(_inner, _status, Settings(wait ?? TimeSpan.FromSeconds(5)), _scope.Dispatcher);

    [Fact]
    public void AtMostTenInFlight_TheNextIsSentWhenOneCompletes()
    {
        _status.IsOnline = true;
        using var client = NewClient();
        var tasks = Enumerable.Range(0, 11).Select(i => client.CreateRequest(WebMethod.Get, "http://127.0.0.1/" + i, null)!.Send()).ToList();

        Assert.Equal(10, _inner.Created.Count(r => r.HasSent()));

        _inner.Created[0].SetSuccess(new BasicWebResponse(200, "ok", null, null));
        _scope.Frames(1);

        Assert.True(NetEngineScope.Completed(tasks[0]).IsSuccessful);
        Assert.True(_inner.Created[10].HasSent());
    }

    [Fact]
    public void FullQueue_RefusesTheNextSend()
    {
        using var client = NewClient(TimeSpan.FromHours(1));
        for (var i = 0; i < QueuedWebClient.MaxRequestQueueSize; i++)
        {
            _ = client.CreateRequest(WebMethod.Get, "http://127.0.0.1/", null)!.Send();
        }

        var overflow = client.CreateRequest(WebMethod.Get, "http://127.0.0.1/", null)!;
        var result = NetEngineScope.Completed(overflow.Send());

        Assert.Equal("QueuedRequest is overflown", result.ErrorInfo!.Message);
        Assert.False(overflow.HasSent());
    }

    [Fact]
    public void Offline_PurgesAfterTheWait_AndAPurgedRequestKeepsItsFailure()
    {
        using var client = NewClient(TimeSpan.FromMilliseconds(30));
        var purged = new List<bool>();
        client.QueueDelayedRequest(purged.Add);
        var request = client.CreateRequest(WebMethod.Get, "http://127.0.0.1/", null)!;
        var task = request.Send();

        _scope.StepUntil(() => task.IsCompleted);

        var result = NetEngineScope.Completed(task);
        Assert.StartsWith("Purging all web requests: No Internet connection after 00:00:00.03", result.ErrorInfo!.Message);
        Assert.Equal(WebError.UnknownError, result.ErrorInfo.Error.ErrorType);
        Assert.Equal(new[] { true }, purged);
        Assert.Same(task, request.Send());
        Assert.DoesNotContain(_inner.Created, r => r.HasSent());
    }

    [Fact]
    public void Offline_GoingOnlineBeforeTheWaitEnds_SendsThePending()
    {
        using var client = NewClient(TimeSpan.FromSeconds(30));
        var order = new List<string>();
        client.QueueDelayedRequest(_ => order.Add("delayed"));
        _ = client.CreateRequest(WebMethod.Get, "http://127.0.0.1/", null)!.Send();

        _status.IsOnline = true;
        _scope.StepUntil(() => _inner.Created[0].HasSent());

        Assert.Equal(new[] { "delayed" }, order);
    }

    [Fact]
    public void Offline_ZeroWait_FailsAtOnce()
    {
        using var client = NewClient(TimeSpan.Zero);

        var task = client.CreateRequest(WebMethod.Get, "http://127.0.0.1/", null)!.Send();

        Assert.Equal("Purging all web requests: No Internet connection, failing immediately.", NetEngineScope.Completed(task).ErrorInfo!.Message);
    }

    [Fact]
    public void ClientEvents_RelayTheWrappedOutcome()
    {
        _status.IsOnline = true;
        using var client = NewClient();
        var errors = new List<WebRequestEventArgs>();
        client.OnError += (_, a) => errors.Add(a);
        var request = client.CreateRequest(WebMethod.Get, "http://127.0.0.1/", null)!;
        var task = request.Send();

        _inner.Created[0].SetError(true, WebError.Status, "bad");
        _scope.Frames(1);

        var relayed = Assert.Single(errors);
        Assert.Same(request, relayed.Request);
        Assert.Same(request, NetEngineScope.Completed(task).Request);
        Assert.Equal("bad", relayed.Result!.ErrorInfo!.Message);
    }

    /// <summary>Hands out manual requests that complete when the test says so.</summary>
    private sealed class ManualClient : WebClientBase
    {
        public List<WebRequestManual> Created { get; } = new();

        public override Action<WebRequestBase>? RewriteHook { get; set; }

        public override event EventHandler<WebRequestEventArgs>? OnRequestStarted { add { } remove { } }

        public override event EventHandler<WebRequestEventArgs>? OnError { add { } remove { } }

        public override event EventHandler<WebRequestEventArgs>? OnSuccess { add { } remove { } }

        public override bool HoldCompletion { get; set; }

        public override WebRequestBase? CreateRequest(string url, Dictionary<string, string>? parameters) => CreateRequest(WebMethod.Post, url, null);

        public override WebRequestBase? CreateRequest(WebMethod method, string url, byte[]? payload)
        {
            var request = new WebRequestManual(method, url, payload);
            Created.Add(request);
            return request;
        }

        public override void Dispose()
        {
        }
    }
}
