/*
 * Creates requests through a wrapped client and hands callers a QueuedRequest around each one,
 * relaying its events as this client's own. Delayed functions enter the queue through Schedule,
 * and IsClearAndOnline combines free capacity with the online state. The members lean on two
 * pieces of shared state: wrappedClient, which stays null when construction was refused, and
 * disposed, which ends the creation of requests.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;
using Wevra.Core.EngineUtil;
using Wevra.Core.Tasks;

namespace Wevra.Core.Net;

/// <summary>
/// Wraps another client and sends its requests through a bounded queue: a limited number in flight,
/// only while online, and a limited wait for the network before everything pending fails.
/// </summary>
public partial class QueuedWebClient : WebClientBase
{
    public const int MaxRequestQueueSize = 256;

    private readonly Queue<RequestQueueItem> requestQueue = new();
    private int activeRequests;
    private bool waitingForInternet;
    private bool pumpingQueue;
    private bool disposed;
    private readonly NetStatusBase? netStatus;
    private readonly NetSettings? settings;
    private readonly WebClientBase? wrappedClient;
    private readonly ThreadDispatcherBase? threadDispatcher;

    public QueuedWebClient(WebClientBase wrappedClient, NetStatusBase netStatus, NetSettings settings, ThreadDispatcherBase threadDispatcher)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(netStatus, "netStatus");
        checks.NotNull(settings, "settings");
        checks.NotNull(wrappedClient, "wrappedClient");
        // Returning before any assignment leaves wrappedClient null, and the other members read
        // that as the sign of a client that was never configured.
        if (!checks.IsSuccessful)
        {
            return;
        }

        if (netStatus is NetStatus)
        {
            Log<QueuedWebClient>.Info("QueuedWebClient configured with the default NetStatus.  Requests will only be sent if some other process sets NetStatus.IsOnline.");
        }

        this.wrappedClient = wrappedClient;
        this.netStatus = netStatus;
        this.settings = settings;
        this.threadDispatcher = threadDispatcher;
    }

    public override event EventHandler<WebRequestEventArgs>? OnRequestStarted;

    public override event EventHandler<WebRequestEventArgs>? OnError;

    public override event EventHandler<WebRequestEventArgs>? OnSuccess;

    public override bool HoldCompletion { get; set; }

    /// <summary>
    /// Nothing is stored here: the hook lives in the wrapped client, so without one the getter
    /// gives null and a set value is dropped.
    /// </summary>
    public override Action<WebRequestBase>? RewriteHook
    {
        get => wrappedClient?.RewriteHook;
        set
        {
            if (wrappedClient != null)
            {
                wrappedClient.RewriteHook = value;
            }
        }
    }

    /// <summary>
    /// Both CreateRequest overloads rely on this test for their null-forgiving use of
    /// wrappedClient.
    /// </summary>
    private bool Usable => Preconditions.False(disposed, "disposed") && wrappedClient != null;

    public override WebRequestBase? CreateRequest(string url, Dictionary<string, string>? parameters) =>
        Usable ? Wrap(wrappedClient!.CreateRequest(url, parameters)) : null;

    public override WebRequestBase? CreateRequest(WebMethod method, string url, byte[]? payload) =>
        Usable ? Wrap(wrappedClient!.CreateRequest(method, url, payload)) : null;

    public void QueueDelayedRequest(DelayedWebRequest requestFunc)
    {
        var checks = new MultiPreconditions();
        checks.False(disposed, "disposed");
        checks.NotNull(requestFunc, "requestFunc");
        if (!checks.IsSuccessful || wrappedClient == null)
        {
            return;
        }

        // The count is read before Schedule runs, so it leaves out the entry being added.
        Log<QueuedWebClient>.Info("Scheduling delayed request: {0}.{1} with {2} in the queue", requestFunc.Method.DeclaringType, requestFunc.Method.Name, requestQueue.Count);
        Schedule(new RequestQueueItem(requestFunc));
    }

    public override int CompleteArrived() => wrappedClient?.CompleteArrived() ?? 0;

    public override void CompleteOnArrival() => wrappedClient?.CompleteOnArrival();

    public override void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }

        // The flag goes up before Purge, so code called back during the purge already finds the
        // client disposed, and a nested Dispose returns at the check above.
        disposed = true;
        if (disposing)
        {
            Purge("The QueuedWebClient is being disposed.");
        }
    }

    private QueuedRequest? Wrap(WebRequestBase? inner)
    {
        if (inner == null)
        {
            return null;
        }

        // The value is copied once, at creation; changing HoldCompletion later does not reach
        // requests that are already wrapped.
        inner.HoldCompletion = HoldCompletion;
        var request = new QueuedRequest(this, inner);
        // Each lambda reads its event when it runs, not when it is attached, so a handler
        // subscribed after the request was created is still called. The sender becomes this client
        // instead of the wrapped one.
        AttachRelays(
            request,
            args => OnRequestStarted?.Invoke(this, args),
            args => OnError?.Invoke(this, args),
            args => OnSuccess?.Invoke(this, args));
        return request;
    }

    /// <summary>
    /// The comparison is strict: with a limit of 4, three active requests leave room for one more
    /// and four leave none. Settings and netStatus must be set, so this is only valid on a
    /// configured client.
    /// </summary>
    private bool IsClearAndOnline => activeRequests < settings!.MaxConcurrentRequests && netStatus!.IsOnline;
}
