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

    private static NetSettings Settings(TimeSpan wait, int concurrent = 10) =>
        new NetSettings.Builder { WebQueueWaitForInternetTimeoutTimeSpan = wait, MaxConcurrentRequests = concurrent }.Build();

    private QueuedWebClient NewClient(TimeSpan? wait = null, int concurrent = 10) =>
        new(_inner, _status, Settings(wait ?? TimeSpan.FromSeconds(5), concurrent), _scope.Dispatcher);

    private static WebRequestBase Get(QueuedWebClient client, int n = 0) => client.CreateRequest(WebMethod.Get, "http://127.0.0.1/" + n, null)!;

    private static readonly BasicWebResponse Ok = new(200, "ok", null, null);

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
        client.QueueDelayedRequest(failure => order.Add("delayed, failed: " + failure));
        _ = client.CreateRequest(WebMethod.Get, "http://127.0.0.1/", null)!.Send();

        _status.IsOnline = true;
        _scope.StepUntil(() => _inner.Created[0].HasSent());

        Assert.Equal(new[] { "delayed, failed: False" }, order);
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

    [Fact]
    public void RequestsDisposedWhileTheyWait_TakeNoSlot_AndEndTheirTasks()
    {
        _status.IsOnline = true;
        using var client = NewClient(concurrent: 1);
        _ = Get(client, 0).Send();
        var abandoned = Enumerable.Range(1, 2).Select(i => Get(client, i)).ToList();
        var abandonedTasks = abandoned.Select(r => r.Send()).ToList();
        abandoned.ForEach(r => r.Dispose());
        var live = Get(client, 3).Send();

        _inner.Created[0].SetSuccess(Ok);
        _scope.Frames(1);

        Assert.True(_inner.Created[3].HasSent());
        Assert.All(abandonedTasks, t => Assert.Equal("QueuedRequest is disposed", NetEngineScope.Completed(t).ErrorInfo!.Message));
        _inner.Created[3].SetSuccess(Ok);
        _scope.Frames(1);
        Assert.True(NetEngineScope.Completed(live).IsSuccessful);
    }

    [Fact]
    public void SecondSend_SendsNothingMore_AndSharesTheFirstOutcome()
    {
        _status.IsOnline = true;
        using var client = NewClient();
        var request = client.CreateRequest(WebMethod.Post, "http://127.0.0.1/", [1])!;
        var starts = 0;
        request.OnRequestStarted += (_, _) => starts++;

        var first = request.Send();
        var second = request.Send();

        Assert.Same(first, second);
        Assert.Equal(1, starts);
        Assert.False(first.IsCompleted);
        _inner.Created[0].SetSuccess(Ok);
        _scope.Frames(1);
        Assert.True(NetEngineScope.Completed(first).IsSuccessful);
    }

    [Fact]
    public void FailingARequestAlreadySent_LeavesItsOutcomeToTheServer()
    {
        _status.IsOnline = true;
        using var client = NewClient();
        var request = Get(client);
        var task = request.Send();

        ((QueuedWebClient.QueuedRequest)request).Fail("given up");

        Assert.False(task.IsCompleted);
        _inner.Created[0].SetSuccess(Ok);
        _scope.Frames(1);
        Assert.True(NetEngineScope.Completed(task).IsSuccessful);
    }

    [Fact]
    public void RequestFailedWhileQueued_IsNotSentOnItsTurn_AndFreesTheQueueForTheNext()
    {
        _status.IsOnline = true;
        using var client = NewClient(concurrent: 1);
        _ = Get(client, 0).Send();
        var failed = Get(client, 1);
        var failedTask = failed.Send();
        var turns = new List<bool>();
        client.QueueDelayedRequest(turns.Add);
        var next = Get(client, 2);
        _ = next.Send();

        ((QueuedWebClient.QueuedRequest)failed).Fail("given up");
        Assert.Equal("given up", NetEngineScope.Completed(failedTask).ErrorInfo!.Message);
        _inner.Created[0].SetSuccess(Ok);
        _scope.Frames(1);

        Assert.False(_inner.Created[1].HasSent());
        Assert.Equal([false], turns);
        Assert.True(next.HasSent());
        Assert.Contains(_scope.Log.Lines, l => l.Message.Contains("already marked as failed", StringComparison.Ordinal));
    }

    [Fact]
    public void AfterAnOfflineSpellPurged_TheNextOfflineSendWaitsAgain()
    {
        using var client = NewClient(TimeSpan.FromMilliseconds(20));
        var first = Get(client, 0).Send();
        _scope.StepUntil(() => first.IsCompleted);

        var second = Get(client, 1).Send();
        _scope.StepUntil(() => second.IsCompleted);

        Assert.StartsWith("Purging all web requests: No Internet connection after", NetEngineScope.Completed(second).ErrorInfo!.Message);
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
