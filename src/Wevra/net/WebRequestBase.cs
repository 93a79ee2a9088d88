namespace Wevra.Core.Net;

/// <summary>One HTTP request: filled by the caller, sent once, yielding a task of a <see cref="WebResult"/>.</summary>
public abstract class WebRequestBase : IDisposable
{
    public abstract event EventHandler<WebRequestEventArgs>? OnRequestStarted;

    public abstract event EventHandler<WebRequestEventArgs>? OnError;

    public abstract event EventHandler<WebRequestEventArgs>? OnSuccess;

    public abstract string? Url { set; get; }

    public abstract WebMethod Method { set; get; }

    public abstract Dictionary<string, string> Headers { get; }

    public abstract TimeSpan AgeTimeSpan { get; }

    public abstract TimeSpan TimeoutTimeSpan { get; set; }

    public abstract TimeSpan ProgressTimeoutTimeSpan { get; set; }

    public abstract byte[]? Bytes { get; set; }

    /// <summary>The most bytes the answer's body may bring; a longer one ends the request as no answer.</summary>
    public abstract long MaxAnswerBytes { get; set; }

    public abstract string? Text { get; set; }

    /// <summary>
    /// Whether redirects are followed only within the request's own origin (scheme, host and port): a redirect elsewhere
    /// is then the answer, which confirms nothing, so nothing another host says is taken as the addressed server's.
    /// </summary>
    public virtual bool RedirectsWithinOrigin { get; set; }

    public abstract bool HoldCompletion { get; set; }

    public abstract Task<WebResult> Send();

    public abstract bool HasSent();

    public abstract float Progress { get; }

    public abstract float UploadProgress { get; }

    public abstract void Dispose();
}
