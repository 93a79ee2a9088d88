using Wevra.Core.ErrorHandling;
using Wevra.Core.EngineUtil;
using Wevra.Core.Tasks;

namespace Wevra.Core.Net;

/// <summary>
/// The status the system runs: it follows the outcomes of the web client's requests, and while offline
/// it probes the network (a DNS lookup and a TCP connect) so that it can come back online by itself.
/// </summary>
public partial class NetStatus : NetStatusCommon
{
    private readonly WebClientBase? webClient;
    private CancellationTokenSource? activeCheckCancelTokenSource;

    public NetStatus(WebClientBase webClient, ThreadDispatcherBase threadDispatcher, NetSettings settings)
        : base(settings, threadDispatcher)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(webClient, "webClient");
        checks.NotNull(threadDispatcher, "threadDispatcher");
        if (!checks.IsSuccessful || this.settings == null)
        {
            return;
        }

        this.webClient = webClient;
        webClient.OnError += OnRequestError;
        webClient.OnSuccess += OnRequestSucceeded;
        webClient.OnRequestStarted += OnRequestStartedHandler;

        // Nothing else starts the probe: without it, a network failure would keep the status offline
        // until some request happened to succeed.
        WentOffline += StartProbingWhileOffline;
        WentOnline += StopProbingWhenOnline;
    }

    /// <summary>When set, a probe that succeeds still reports offline.</summary>
    public bool ForceFailPeriodicCheck { get; set; }

    private void StartProbingWhileOffline(object? sender, EventArgs e) => StartPeriodicCheck();

    private void StopProbingWhenOnline(object? sender, EventArgs e) => StopPeriodicCheck();

    private void OnRequestStartedHandler(object? sender, WebRequestEventArgs args)
    {
        NotifyRequestStarted(args.Request?.TimeoutTimeSpan ?? TimeSpan.Zero);
    }

    private void OnRequestSucceeded(object? sender, WebRequestEventArgs args) => NotifyRequestSuccess(args);

    private void OnRequestError(object? sender, WebRequestEventArgs args)
    {
        var kind = args.Result?.PeekErrorKind() ?? WebError.UnknownError;
        if (kind is WebError.NoDns or WebError.NoInternet or WebError.Timeout or WebError.ProgressTimeout or WebError.SslError)
        {
            NotifyRequestError();
        }
        else
        {
            // A server, or at least the network, was reached.
            NotifyRequestSuccess(args);
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && !disposed)
        {
            var source = activeCheckCancelTokenSource;
            activeCheckCancelTokenSource = null;
            if (source != null)
            {
                source.Cancel();
                source.Dispose();
            }

            if (webClient != null)
            {
                webClient.OnError -= OnRequestError;
                webClient.OnSuccess -= OnRequestSucceeded;
                webClient.OnRequestStarted -= OnRequestStartedHandler;
            }

            WentOffline -= StartProbingWhileOffline;
            WentOnline -= StopProbingWhenOnline;
        }

        base.Dispose(disposing);
    }
}
