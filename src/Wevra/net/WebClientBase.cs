namespace Wevra.Core.Net;

/// <summary>The kit's HTTP client: it creates requests and relays their events.</summary>
public abstract class WebClientBase : IDisposable
{
    public abstract Action<WebRequestBase>? RewriteHook { get; set; }

    public abstract event EventHandler<WebRequestEventArgs>? OnRequestStarted;

    public abstract event EventHandler<WebRequestEventArgs>? OnError;

    public abstract event EventHandler<WebRequestEventArgs>? OnSuccess;

    public abstract bool HoldCompletion { get; set; }

    /// <summary>A form post of the given fields.</summary>
    public abstract WebRequestBase? CreateRequest(string url, Dictionary<string, string>? parameters);

    public abstract WebRequestBase? CreateRequest(WebMethod method, string url, byte[]? payload);

    public abstract void Dispose();

    /// <summary>
    /// Ends now every running request of this client whose answer already arrived, so its outcome runs without another
    /// frame; main thread. Returns how many it ended; a client that cannot tell ends none.
    /// </summary>
    public virtual int CompleteArrived() => 0;

    /// <summary>From now on every running request of this client ends as soon as its answer arrives, on that thread, without a frame.</summary>
    public virtual void CompleteOnArrival()
    {
    }

    /// <summary>
    /// Subscribes one relay per request event; each removes itself when it fires and raises the
    /// client's event of the same name, so a client event fires at most once per request and kind.
    /// </summary>
    protected void AttachRelays(WebRequestBase request, Action<WebRequestEventArgs> started, Action<WebRequestEventArgs> error, Action<WebRequestEventArgs> success)
    {
        EventHandler<WebRequestEventArgs>? onError = null;
        EventHandler<WebRequestEventArgs>? onSuccess = null;
        EventHandler<WebRequestEventArgs>? onStarted = null;
        onError = (_, args) =>
        {
            request.OnError -= onError;
            error(args);
        };
        onSuccess = (_, args) =>
        {
            request.OnSuccess -= onSuccess;
            success(args);
        };
        onStarted = (_, args) =>
        {
            request.OnRequestStarted -= onStarted;
            started(args);
        };
        request.OnError += onError;
        request.OnSuccess += onSuccess;
        request.OnRequestStarted += onStarted;
    }
}
