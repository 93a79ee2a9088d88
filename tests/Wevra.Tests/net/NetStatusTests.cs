/*
 * Checks how NetStatus decides between online, offline and lagging from two sources: the outcome
 * of web requests and its own TCP probe. NewStatus builds a status over a no-op client, points its
 * probe at a loopback listener and records its events in _events. Requests are reported through
 * the Notify methods or sent through the client, and lag is produced by moving the scope's clock.
 * Probes run in real time, so those tests step frames with StepUntil until the probe has ended,
 * then look at the state, the events and sometimes the accepted connection.
 */
using System.Net;
using System.Net.Sockets;
using Wevra.Core.Net;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;

namespace Wevra.Tests.Net;

/// <summary>
/// The scope swaps the process-wide engine world and clock, so these tests must not run in parallel
/// with others that use them.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class NetStatusTests : IDisposable
{
    private readonly NetEngineScope _scope = new();
    /// <summary>
    /// Port 0 lets the system pick a free port, so test runs do not collide on a fixed one.
    /// </summary>
    private readonly TcpListener _probeTarget = new(IPAddress.Loopback, 0);
    private readonly WebClientNoOp _client = new();
    private readonly List<string> _events = new();

    /// <summary>
    /// The listener must be started before NewStatus reads its port, because the real port is
    /// assigned only then.
    /// </summary>
    public NetStatusTests() => _probeTarget.Start();

    public void Dispose()
    {
        _probeTarget.Stop();
        _scope.Dispose();
    }

    /// <summary>
    /// By default the probe can connect and is repeated after 20 ms. Tests that need a single probe
    /// pass a delay of an hour, so that the periodic loop does not add another.
    /// </summary>
    private NetStatus NewStatus(int? port = null, TimeSpan? delay = null, TimeSpan? stepTimeout = null, TimeSpan? latency = null, string host = "127.0.0.1")
    {
        var settings = new NetSettings.Builder
        {
            ActiveCheckUrl = host,
            ActiveCheckPort = port ?? ((IPEndPoint)_probeTarget.LocalEndpoint).Port,
            ActiveCheckTimeoutTimeSpan = stepTimeout ?? TimeSpan.FromSeconds(5),
            ActiveCheckArtificialLatency = latency ?? TimeSpan.Zero,
            PeriodicCheckDelayTimeSpan = delay ?? TimeSpan.FromMilliseconds(20),
        }.Build();
        var status = new NetStatus(_client, _scope.Dispatcher, settings);
        // All handlers write to one list, which lets tests compare the order across events.
        // Several statuses made in one test share it too.
        status.WentOnline += (_, _) => _events.Add("online");
        status.WentOffline += (_, _) => _events.Add("offline");
        status.StatusChanged += (_, _) => _events.Add("changed");
        status.ConnectionUpdated += (_, _) => _events.Add("updated");
        status.FirstCheckPerformed += (_, _) => _events.Add("first");
        return status;
    }

    /// <summary>
    /// Builds event arguments without sending anything. The tests also pass them to
    /// NotifyRequestSuccess, which brings the status online whatever error kind they carry, so long
    /// as the URL is not a local file.
    /// </summary>
    private static WebRequestEventArgs Failure(WebError kind, string url = "http://127.0.0.1/x")
    {
        var request = new WebRequestManual(WebMethod.Get, url, null);
        return new WebRequestEventArgs(new WebResult(request, null, true, kind, "m", null, null), request);
    }

    [Fact]
    public void Fresh_IsOfflineNotLagging_WaitPendsUntilARequestSucceeds()
    {
        using var status = NewStatus();
        var wait = status.WaitUntilOnline();

        Assert.False(status.IsOnline);
        Assert.False(status.IsLagging);
        Assert.False(wait.IsCompleted);

        // One success is enough as a first check. It releases the waiter and raises all four
        // events, with the update first and the change last.
        status.NotifyRequestSuccess(Failure(WebError.Status));

        Assert.True(wait.IsCompleted);
        Assert.Equal(new[] { "updated", "first", "online", "changed" }, _events);
    }

    /// <summary>
    /// The kinds marked true leave an online status alone, even NetworkingError and UnknownError.
    /// The kinds marked false take it offline.
    /// </summary>
    [Theory]
    [InlineData(WebError.Status, true)]
    [InlineData(WebError.BadRequest, true)]
    [InlineData(WebError.Canceled, true)]
    [InlineData(WebError.UnknownError, true)]
    [InlineData(WebError.NetworkingError, true)]
    [InlineData(WebError.NoDns, false)]
    [InlineData(WebError.NoInternet, false)]
    [InlineData(WebError.Timeout, false)]
    [InlineData(WebError.ProgressTimeout, false)]
    [InlineData(WebError.SslError, false)]
    public void FailedRequest_SetsTheStateByItsKind(WebError kind, bool online)
    {
        using var status = NewStatus(delay: TimeSpan.FromHours(1));
        // Going offline starts a real probe of the loopback target, which can connect inside the call and bring the
        // status back online before the assertion; a probe that cannot succeed leaves the state to the request.
        status.ForceFailPeriodicCheck = true;
        status.IsOnline = true;
        // Drops the events of going online, so that the list holds only what the request causes.
        _events.Clear();
        var request = (WebRequestManual)_client.CreateRequest(WebMethod.Get, "http://127.0.0.1/x", null);
        request.SetError(true, kind, "m");

        // The no-op client finishes the request inside Send and the status hears of it through the
        // client's events, so no frame is needed before the assertions.
        _ = request.Send();

        Assert.Equal(online, status.IsOnline);
        Assert.Equal(online ? 0 : 1, _events.Count(e => e == "offline"));
    }

    [Fact]
    public void SettingTheSameValue_UpdatesButDoesNotChange()
    {
        using var status = NewStatus();
        // A new status already reads as offline, but this first set still counts as the first
        // check. Its events are cleared so that the next set is a plain repeat.
        status.IsOnline = false;
        _events.Clear();

        status.IsOnline = false;

        Assert.Equal(new[] { "updated" }, _events);
    }

    [Fact]
    public void Lag_WatchesTheFirstRequestOnly()
    {
        using var status = NewStatus();
        status.NotifyRequestStarted(TimeSpan.FromSeconds(15));
        _scope.Advance(1);
        // A second request one second later must not restart the watch.
        status.NotifyRequestStarted(TimeSpan.FromSeconds(15));

        // 7.4 seconds after the first start, just under half of the 15 second time-out.
        _scope.Advance(6.4);
        Assert.False(status.IsLagging);
        // 7.6 seconds after the first start but only 6.6 after the second, so the flag shows which
        // of the two is watched.
        _scope.Advance(0.2);
        Assert.True(status.IsLagging);

        // The answer came after the threshold, so it proves a slow connection and leaves the flag
        // up. The error below takes it down.
        status.NotifyRequestSuccess(Failure(WebError.Status));
        Assert.True(status.IsLagging);

        status.NotifyRequestError();
        Assert.False(status.IsLagging);
    }

    /// <summary>
    /// The threshold is half of 15 seconds and is inclusive: 7.5 counts as lagging, 7.25 does not.
    /// The answer then freezes whichever value holds.
    /// </summary>
    [Theory]
    [InlineData(7.5, true)]
    [InlineData(7.25, false)]
    public void Lag_StartsExactlyAtTheThreshold_AndAnAnswerThenKeepsTheFlag(double answeredAfter, bool lagging)
    {
        using var status = NewStatus();
        status.NotifyRequestStarted(TimeSpan.FromSeconds(15));

        _scope.Advance(answeredAfter);
        Assert.Equal(lagging, status.IsLagging);

        status.NotifyRequestSuccess(Failure(WebError.Status));
        Assert.Equal(lagging, status.IsLagging);
    }

    [Fact]
    public void Lag_IsWatchedOnTheRequestsOwnTimeout()
    {
        // The scripted proxy is never finished, so the request stays open while the clock moves.
        using var client = new EngineWebClient(new NetSettings.Builder().Build(), _scope.Dispatcher) { CreateEngineWebRequestProxy = () => new ScriptedProxy() };
        using var status = new NetStatus(client, _scope.Dispatcher, new NetSettings.Builder().Build());
        using var request = client.CreateRequest(WebMethod.Get, "http://127.0.0.1:9/slow", null)!;
        request.TimeoutTimeSpan = TimeSpan.FromSeconds(4);

        _ = request.Send();
        // Half of the request's own 4 seconds is 2: at 1.75 there is no lag, at 2.25 there is. The
        // default of 15 seconds would put the threshold at 7.5.
        _scope.Advance(1.75);
        Assert.False(status.IsLagging);
        _scope.Advance(0.5);
        Assert.True(status.IsLagging);
    }

    [Fact]
    public void LocalFileSuccess_EndsTheWatchButProvesNothing()
    {
        using var status = NewStatus();
        status.NotifyRequestStarted(TimeSpan.FromSeconds(15));

        // Reading a local file says nothing about the network, so the status stays offline, where
        // an http address would have brought it online.
        status.NotifyRequestSuccess(Failure(WebError.None, "file:///data/labels.txt"));

        Assert.False(status.IsOnline);
        Assert.False(status.IsLagging);
    }

    [Fact]
    public void GoingOffline_StartsTheProbe_WhichBringsItBackOnlineAndStops()
    {
        using var status = NewStatus();
        status.IsOnline = true;

        // Accepting starts before the probe does, so its connection is picked up as soon as it
        // arrives.
        var accepted = _probeTarget.AcceptTcpClientAsync();
        status.NotifyRequestError();
        // The first probe may already have finished inside the call, which also stops the loop.
        Assert.True(status.IsPeriodicCheckRunning || status.IsOnline);

        _scope.StepUntil(() => status.IsOnline);

        Assert.False(status.IsPeriodicCheckRunning);
        _scope.StepUntil(() => accepted.IsCompleted);
        using var peer = NetEngineScope.Completed(accepted);
        // The probe closes its connection once it has its answer.
        _scope.StepUntil(() => peer.Client.Poll(0, SelectMode.SelectRead) && peer.Available == 0);
        Assert.Contains("Went online.", _scope.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void ProbeOfAClosedPort_KeepsProbingWhileOffline()
    {
        // Nothing listens on this port, so each probe fails and the loop goes round again after 20
        // ms.
        using var status = NewStatus(port: LoopbackHttpServer.ClosedPort());
        status.IsOnline = true;
        status.NotifyRequestError();
        var rounds = 0;
        // Subscribed after the status went offline, so it counts only updates made by probes. A
        // failed probe while offline must make none.
        status.ConnectionUpdated += (_, _) => rounds++;

        // Two finished checks show that the loop repeats; one could have been the first probe
        // alone.
        _scope.StepUntil(() => _scope.Log.Messages(LogLevel.Debug).Count(m => m == "Active check finished, IsOnline: False") >= 2);

        Assert.False(status.IsOnline);
        Assert.True(status.IsPeriodicCheckRunning);
        Assert.Equal(0, rounds);
        status.Dispose();
        Assert.False(status.IsPeriodicCheckRunning);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ProbeEndingAfterARequestBroughtItOnline_ChangesNothing(bool probeFails)
    {
        // A loopback probe can finish inside ActiveCheck itself (the lookup and the connect may complete at
        // once); this case needs one still under way when the request succeeds.
        NetStatus status;
        Task probe;
        for (var attempt = 0; ; attempt++)
        {
            status = NewStatus(delay: TimeSpan.FromHours(1));
            status.ForceFailPeriodicCheck = probeFails;
            // Started by hand on a status that is still offline, so its success would normally
            // bring the status online.
            probe = status.ActiveCheck();
            if (!probe.IsCompleted)
            {
                break;
            }

            // This probe was too quick to be of use. Its events went into the shared list and must
            // go before the next try.
            status.Dispose();
            _events.Clear();
            // Fails the test instead of looping for ever: with attempt counting from 0, up to 101
            // probes are tried.
            Assert.True(attempt < 100, "every probe finished at once");
        }

        // Hands the status that left the loop to a using, as the ones before it were disposed
        // inside.
        using var owned = status;
        status.NotifyRequestSuccess(Failure(WebError.Status));
        _scope.StepUntil(() => probe.IsCompleted);

        Assert.True(status.IsOnline);
        // Only the request's own set: the late probe sets nothing, not even an update.
        Assert.Equal(new[] { "updated", "first", "online", "changed" }, _events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FailedOrCanceledProbe_LeavesTheStateToTheRequests(bool canceledBySecondProbe)
    {
        using var status = NewStatus(delay: TimeSpan.FromHours(1));
        status.IsOnline = true;
        _events.Clear();
        status.ForceFailPeriodicCheck = true;

        var first = status.ActiveCheck();
        // A new ActiveCheck cancels the one still running. In the other row both names refer to
        // the same probe, so the wait below serves both cases.
        var second = canceledBySecondProbe ? status.ActiveCheck() : first;
        _scope.StepUntil(() => first.IsCompleted && second.IsCompleted);

        // A probe can bring a status online but does not take it offline, whether it fails or is
        // canceled.
        Assert.True(status.IsOnline);
        Assert.Empty(_events);
    }

    [Fact]
    public void ProbeWhoseConnectTimesOut_ClosesItsConnection()
    {
        // The connect itself succeeds at once; the added latency holds its answer past the step's time-out.
        using var status = NewStatus(delay: TimeSpan.FromHours(1), stepTimeout: TimeSpan.FromMilliseconds(80), latency: TimeSpan.FromSeconds(30));
        var accepted = _probeTarget.AcceptTcpClientAsync();

        // The step may take 80 ms while the added latency is 30 seconds, so the probe gives up on
        // a connection that is already open.
        var probe = status.ActiveCheck();
        _scope.StepUntil(() => probe.IsCompleted && accepted.IsCompleted);

        Assert.False(status.IsOnline);
        _scope.StepUntil(() => accepted.IsCompleted);
        using var peer = NetEngineScope.Completed(accepted);
        // A socket that polls as readable with no bytes available has been closed by the other
        // side. Waiting for that shows that the abandoned connection was not left open.
        _scope.StepUntil(() => peer.Client.Poll(0, SelectMode.SelectRead) && peer.Available == 0);
    }

    [Fact]
    public void ProbesCancelledDuringTheirLookup_OpenNoConnection_AndTheLastClosesItsOwn()
    {
        // A host name (not an address) keeps each lookup pending until a frame hands its answer over.
        using var status = NewStatus(delay: TimeSpan.FromHours(1), host: "localhost");
        // ToList starts all five at once, each canceling the one before it; left lazy, the query
        // would start them anew on every enumeration.
        var probes = Enumerable.Range(0, 5).Select(_ => status.ActiveCheck()).ToList();

        _scope.StepUntil(() => probes.All(p => p.IsCompleted));
        // Extra frames give a canceled probe the chance to open a connection late, so that it
        // would be counted below.
        _scope.Frames(20);

        var peers = new List<TcpClient>();
        while (_probeTarget.Pending()) peers.Add(_probeTarget.AcceptTcpClient());
        try
        {
            // Only the fifth probe may get as far as connecting, and it must close its connection
            // when done.
            Assert.Single(peers);
            _scope.StepUntil(() => peers[0].Client.Poll(0, SelectMode.SelectRead) && peers[0].Available == 0);
        }
        finally
        {
            peers.ForEach(p => p.Dispose());
        }
    }

    [Fact]
    public void ForcedFailure_KeepsAnOfflineStatusOffline()
    {
        using var status = NewStatus(delay: TimeSpan.FromHours(1));
        // The listener is up and a normal probe would connect, so only this switch keeps the
        // status offline.
        status.ForceFailPeriodicCheck = true;

        var probe = status.ActiveCheck();
        _scope.StepUntil(() => probe.IsCompleted);

        Assert.False(status.IsOnline);
    }

    [Fact]
    public void RunWhenOnline_TimesOutOrRunsWhenOnline()
    {
        using var status = NewStatus();
        var outcomes = new List<bool>();

        // The callback runs in either case: false when the wait times out, true when the status
        // comes online in time. This one times out in real time, as both test clocks stand still.
        var late = status.RunWhenOnline(outcomes.Add, TimeSpan.FromMilliseconds(30));
        _scope.StepUntil(() => late.IsCompleted);
        var early = status.RunWhenOnline(outcomes.Add, TimeSpan.FromSeconds(30));
        status.IsOnline = true;
        _scope.StepUntil(() => early.IsCompleted);

        Assert.Equal(new[] { false, true }, outcomes);
    }

    [Fact]
    public void AfterFirstCheck_RunsOnceTheFirstValueIsKnown()
    {
        using var status = NewStatus();
        var seen = new List<bool>();
        // No value is known yet, so the callback is held back.
        status.AfterFirstCheckPerformed(seen.Add);
        Assert.Empty(seen);

        // Setting the value a new status already shows still counts as the first check. It runs
        // the held callback, and the one added next runs at once.
        status.IsOnline = false;
        status.AfterFirstCheckPerformed(seen.Add);

        Assert.Equal(new[] { false, false }, seen);
    }

    [Fact]
    public void Disposed_AnswersOfflineAndStopsListening()
    {
        var status = NewStatus();
        status.Dispose();

        Assert.False(status.IsOnline);
        // The wait must not stay pending after disposal, since nothing would complete it any more.
        Assert.True(status.WaitUntilOnline().IsCompleted);
        var request = _client.CreateRequest(WebMethod.Get, "http://127.0.0.1/", null);
        _ = request.Send();
        Assert.Empty(_events);
    }

    [Fact]
    public void Package_MakesAProbingStatusOverTheClient_AndDisposesItOnce()
    {
        var settings = new NetSettings.Builder().Build();
        // With no transport factory given, the package falls back to a TcpTransportFactory.
        var package = new NetPackage(_client, _scope.Dispatcher, settings, null);
        var status = Assert.IsType<NetStatus>(package.NetStatus);
        Assert.Same(_client, package.WebClient);
        Assert.Same(settings, package.Settings);
        Assert.IsType<TcpTransportFactory>(package.TransportFactory);

        // Shows that the status is wired to this client: one request sent through it completes the
        // first check.
        _ = _client.CreateRequest(WebMethod.Get, "http://127.0.0.1/", null).Send();
        Assert.True(status.WaitForFirstCheck().IsCompleted);

        package.Dispose();
        package.Dispose();
        // Disposing the status logs this line, so finding it once after two calls shows that the
        // package's second Dispose does nothing to it.
        Assert.Single(_scope.Log.Lines, l => l.Message == "Setting flag to STOP periodic check.");
    }

    [Fact]
    public void Settings_BuilderCopiesEveryField()
    {
        // The values differ from one another, so a field that was missed or copied into the wrong
        // place shows up.
        var original = new NetSettings.Builder
        {
            ActiveCheckTimeoutTimeSpan = TimeSpan.FromSeconds(1),
            ActiveCheckArtificialLatency = TimeSpan.FromSeconds(2),
            PeriodicCheckDelayTimeSpan = TimeSpan.FromSeconds(3),
            ActiveCheckUrl = "127.0.0.1",
            ActiveCheckPort = 4,
            LagSignalThresholdFraction = 0.25f,
            DefaultTimeoutTimeSpan = TimeSpan.FromSeconds(5),
            DefaultProgressTimeoutTimeSpan = TimeSpan.FromSeconds(6),
            MaxInternalErrorRetries = 7,
            MaxConcurrentRequests = 8,
            WebQueueWaitForInternetTimeoutTimeSpan = TimeSpan.FromSeconds(9),
            RequestImplementation = NetSettings.Implementation.EngineLegacyRequest,
        }.Build();

        var copy = new NetSettings.Builder(original).Build();

        // Reflection takes in new properties by itself, but one left at its default above would
        // match even if it were not copied. Give each new setting a value of its own there.
        foreach (var property in typeof(NetSettings).GetProperties())
        {
            Assert.Equal(property.GetValue(original), property.GetValue(copy));
        }

        // Other tests count on these defaults, such as the 15 second budget and the 3 retries that
        // make 4 attempts.
        var defaults = new NetSettings.Builder().Build();
        Assert.Equal(TimeSpan.FromSeconds(15), defaults.DefaultTimeoutTimeSpan);
        Assert.Equal(80, defaults.ActiveCheckPort);
        Assert.Equal(3, defaults.MaxInternalErrorRetries);
        Assert.Equal(NetSettings.Implementation.EngineWebRequest, defaults.RequestImplementation);
    }
}
