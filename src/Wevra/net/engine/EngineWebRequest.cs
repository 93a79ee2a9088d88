/*
 * Holds the state of one backend request: address, headers, body, time budgets, and the wrapper of
 * the attempt in hand. The constructor copies its limits from the settings, and callers may change
 * them afterwards through the properties. Text and Bytes are two views of one array, so setting
 * either replaces the other. The progress properties, WrappedRequest and WebRequest read from the
 * current wrapper and give zero or null when there is none or after disposal. Dispose ends that
 * wrapper and drops the event handlers.
 */
using System.Globalization;
using System.Text;
using Wevra.Core.EngineUtil;
using Wevra.Core.Tasks;
using Wevra.Core.Util;

namespace Wevra.Core.Net.EngineWebRequestImplementation;

/// <summary>
/// The request every backend call travels on: one time budget shared by all attempts, a progress watch,
/// immediate retries of low-level network failures, and one <see cref="WebResult"/> at the end.
/// </summary>
public partial class EngineWebRequest : WebRequestBase
{
    // Tokens and bodies never reach a log.
    internal const string Mask = "<masked>";

    private bool disposed;
    private float sentTime;
    private readonly Action<WebRequestBase>? rewriteHook;
    private readonly ThreadDispatcherBase? threadDispatcher;
    private bool sent;
    private readonly int maxRetries;
    private bool holdCompletion;
    private EngineWebRequestWrapper? request;
    private readonly Func<IEngineWebRequestProxy>? createEngineWebRequestProxy;
    private byte[]? bytes;

    public EngineWebRequest(Action<WebRequestBase>? rewriteHook, NetSettings settings, ThreadDispatcherBase? threadDispatcher, Func<IEngineWebRequestProxy>? createEngineWebRequestProxy)
    {
        this.rewriteHook = rewriteHook;
        this.threadDispatcher = threadDispatcher;
        this.createEngineWebRequestProxy = createEngineWebRequestProxy;
        // A null settings object is accepted and replaced by the builder's defaults; this has to
        // come before the reads below.
        settings ??= new NetSettings.Builder().Build();
        TimeoutTimeSpan = settings.DefaultTimeoutTimeSpan;
        ProgressTimeoutTimeSpan = settings.DefaultProgressTimeoutTimeSpan;
        Headers = new Dictionary<string, string>();
        sent = false;
        maxRetries = settings.MaxInternalErrorRetries;
        MaxAnswerBytes = settings.MaxAnswerBytes;
    }

    /// <summary>Where the request's running attempts are listed: its client's list.</summary>
    public RunningRequests? Running { get; init; }

    public override event EventHandler<WebRequestEventArgs>? OnRequestStarted;

    public override event EventHandler<WebRequestEventArgs>? OnError;

    public override event EventHandler<WebRequestEventArgs>? OnSuccess;

    public event EventHandler<InternalWebErrorEventArgs>? OnInternalWebError;

    public override string? Url { get; set; }

    public override WebMethod Method { get; set; }

    public override Dictionary<string, string> Headers { get; }

    public override TimeSpan TimeoutTimeSpan { get; set; }

    public override TimeSpan ProgressTimeoutTimeSpan { get; set; }

    public override long MaxAnswerBytes { get; set; }

    public override byte[]? Bytes
    {
        get => bytes;
        set => bytes = value;
    }

    public override string? Text
    {
        // Decodes the array anew on each read, so keep the result if it is needed repeatedly.
        // After disposal this gives null, while Bytes still returns the array.
        get => disposed || bytes == null ? null : Encoding.UTF8.GetString(bytes);
        set
        {
            if (!disposed)
            {
                bytes = value == null ? null : Encoding.UTF8.GetBytes(value);
            }
        }
    }

    /// <summary>
    /// With sentTime at 12.5 and the current time at 15, the age is 2.5 seconds. While sentTime is
    /// still zero, the result is the whole of CurrentTime.
    /// </summary>
    public override TimeSpan AgeTimeSpan => TimeSpan.FromSeconds(TimeUtil.CurrentTime - sentTime);

    /// <summary>
    /// Turns false again on disposal, even for a request that was sent.
    /// </summary>
    public override bool HasSent() => !disposed && sent;

    public override bool HoldCompletion
    {
        get => !disposed && holdCompletion;
        set
        {
            if (disposed)
            {
                return;
            }

            // Kept here as well as handed to the wrapper, so a value set while no attempt exists
            // is not lost.
            holdCompletion = value;
            if (request != null)
            {
                request.HoldCompletion = value;
            }
        }
    }

    public override float Progress => disposed || request == null ? 0 : request.DownloadProgress;

    public override float UploadProgress => disposed || request == null ? 0 : request.UploadProgress;

    public EngineWebRequestWrapper? WrappedRequest => disposed ? null : request;

    public IEngineWebRequestProxy? WebRequest => disposed ? null : request?.WebRequest;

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

        // Set before anything is released, so that a repeated or nested call returns at the check
        // above.
        disposed = true;
        if (disposing)
        {
            request?.Dispose();
            request = null;
            // Handlers still attached hear nothing from here on, so whoever disposes the request
            // must first let its last event be raised.
            OnRequestStarted = null;
            OnError = null;
            OnSuccess = null;
            OnInternalWebError = null;
        }
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        if (bytes != null)
        {
            // The header changes the wording only; the body is replaced by the mask in both forms.
            var format = Headers.ContainsKey("Content-Encoding") ? "{0} {1}  Encoded Payload: {2}" : "{0} {1}  Payload: {2}";
            text.AppendFormat(CultureInfo.InvariantCulture, format, Method, Url, Mask);
        }
        else
        {
            text.AppendFormat(CultureInfo.InvariantCulture, "{0} {1}", Method, Url);
        }

        text.Append('\n');
        foreach (var header in Headers)
        {
            // Credential headers keep their name in the text and lose their value; other headers
            // are printed whole.
            var value = CredentialHeaders.IsCredential(header.Key) ? Mask : header.Value;
            text.AppendFormat(CultureInfo.InvariantCulture, "request.header: {0} = {1}", header.Key, value).Append('\n');
        }

        return text.ToString();
    }
}
