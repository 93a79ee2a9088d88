/*
 * Creates engine web requests and passes their started, error and success events on to the
 * client's own subscribers. The form overload of CreateRequest builds on the payload overload, so
 * each request gets its settings, hook and relays in one place. The requests share one
 * RunningRequests object, through which the client completes those whose answers have arrived.
 * After disposal no new request is made.
 */
using Platform.Engine.Web;
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;
using Wevra.Core.Net.EngineWebRequestImplementation;
using Wevra.Core.EngineUtil;
using Wevra.Core.Tasks;
using Wevra.Core.Util;

namespace Wevra.Core.Net;

/// <summary>The client of the running system: it makes engine web requests and relays their events.</summary>
public class EngineWebClient : WebClientBase
{
    private readonly NetSettings settings;
    private readonly ThreadDispatcherBase threadDispatcher;
    /// <summary>
    /// Handed to each request at creation, so that CompleteArrived and CompleteOnArrival can act on
    /// them together.
    /// </summary>
    private readonly RunningRequests running = new();
    private bool disposed;

    public EngineWebClient(NetSettings settings, ThreadDispatcherBase threadDispatcher)
    {
        this.settings = settings;
        this.threadDispatcher = threadDispatcher;
    }

    /// <summary>Makes the proxy each request talks to; null means the standard engine proxy.</summary>
    public Func<IEngineWebRequestProxy>? CreateEngineWebRequestProxy { get; set; }

    public override event EventHandler<WebRequestEventArgs>? OnRequestStarted;

    public override event EventHandler<WebRequestEventArgs>? OnError;

    public override event EventHandler<WebRequestEventArgs>? OnSuccess;

    public override Action<WebRequestBase>? RewriteHook { get; set; }

    /// <summary>
    /// Copied into a request when it is created; a later change affects only requests made
    /// afterwards.
    /// </summary>
    public override bool HoldCompletion { get; set; }

    public override int CompleteArrived() => running.CompleteArrived();

    public override void CompleteOnArrival() => running.CompleteOnArrival();

    /// <summary>
    /// Returns null on a disposed client or a null URL, so callers must test the result. A null
    /// payload is allowed and traced as size 0.
    /// </summary>
    public override WebRequestBase? CreateRequest(WebMethod method, string url, byte[]? payload)
    {
        Log<EngineWebClient>.Trace("Creating request for url: {0}, method: {1}, payload size: {2}", url, method, payload?.Length ?? 0);
        var checks = new MultiPreconditions();
        checks.False(disposed, "disposed");
        checks.NotNull(url, "url");
        if (!checks.IsSuccessful)
        {
            return null;
        }

        var request = new EngineWebRequest(RewriteHook, settings, threadDispatcher, CreateEngineWebRequestProxy)
        {
            Method = method,
            Url = url,
            Bytes = payload,
            HoldCompletion = HoldCompletion,
            Running = running,
        };
        // The relays look up the events when they fire, so a handler added after this request was
        // created is still called, with the client as sender.
        AttachRelays(
            request,
            args => OnRequestStarted?.Invoke(this, args),
            args => OnError?.Invoke(this, args),
            args => OnSuccess?.Invoke(this, args));
        return request;
    }

    /// <summary>
    /// Posts the parameters as a form; with null parameters the request goes out as a POST without
    /// a body.
    /// </summary>
    public override WebRequestBase? CreateRequest(string url, Dictionary<string, string>? parameters)
    {
        var checks = new MultiPreconditions();
        checks.False(disposed, "disposed");
        checks.NotNull(url, "url");
        if (!checks.IsSuccessful)
        {
            return null;
        }

        var request = CreateRequest(WebMethod.Post, url, null);
        if (request != null && parameters != null)
        {
            var form = new WebForm();
            foreach (var parameter in parameters)
            {
                form.AddField(parameter.Key, parameter.Value);
            }

            request.Bytes = form.Data;
            // The form's headers describe how its data is encoded, so they must travel with the
            // body. Setting by index replaces a header of the same name.
            foreach (var header in form.Headers)
            {
                request.Headers[StringUtil.ToStringInvariant(header.Key)] = StringUtil.ToStringInvariant(header.Value);
            }
        }

        return request;
    }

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

        // Set before the events are cleared, so a repeated call returns early. Requests already
        // made are not stopped here; their relays merely find no subscribers.
        disposed = true;
        if (disposing)
        {
            OnRequestStarted = null;
            OnError = null;
            OnSuccess = null;
        }
    }
}
