/*
 * Adapts one engine HTTP request to the proxy interface and adds its own test for a time-out.
 * InitializeEngineWebRequestProxy has to be called first: until then reads give zero, false or
 * null, and assignments are dropped without an error. Send stamps the clock, and IsTimedOut later
 * measures from that stamp against the time-out in whole seconds.
 */
using Platform.Engine.Web;

namespace Wevra.Core.Net.EngineWebRequestImplementation;

/// <summary>The standard proxy: passes straight through to one engine request.</summary>
public class EngineWebRequestProxy : IEngineWebRequestProxy
{
    private readonly TimeProvider clock;
    private EngineHttpRequest? ueWebRequest;
    /// <summary>
    /// Keeps IsTimedOut from measuring against a sentAt that has not been stamped yet.
    /// </summary>
    private bool isSent;
    /// <summary>
    /// A timestamp in the clock's own units, not a date; it has meaning only for GetElapsedTime of
    /// the same clock.
    /// </summary>
    private long sentAt;

    public EngineWebRequestProxy() : this(TimeProvider.System)
    {
    }

    /// <summary>
    /// Takes the clock that both Send and IsTimedOut use, so a supplied provider can control the
    /// elapsed time.
    /// </summary>
    internal EngineWebRequestProxy(TimeProvider clock)
    {
        this.clock = clock;
    }

    public static IEngineWebRequestProxy CreateProxy() => new EngineWebRequestProxy();

    /// <summary>The engine request, once initialised.</summary>
    internal EngineHttpRequest? EngineRequest => ueWebRequest;

    public void InitializeEngineWebRequestProxy(string url, string method)
    {
        ueWebRequest = new EngineHttpRequest(url, method);
    }

    public BufferedDownload? downloadHandler
    {
        get => ueWebRequest?.Download;
        set
        {
            if (ueWebRequest != null)
            {
                ueWebRequest.Download = value;
            }
        }
    }

    public RawUpload? uploadHandler
    {
        get => ueWebRequest?.Upload;
        set
        {
            if (ueWebRequest != null)
            {
                ueWebRequest.Upload = value;
            }
        }
    }

    public float uploadProgress => ueWebRequest?.UploadProgress ?? 0;

    public float downloadProgress => ueWebRequest?.DownloadProgress ?? 0;

    public long responseCode => ueWebRequest?.ResponseCode ?? 0;

    public string? error => ueWebRequest?.Error;

    public bool isDone => ueWebRequest?.IsDone ?? false;

    /// <summary>
    /// Before initialisation the action is dropped and does not run later.
    /// </summary>
    public void WhenDone(Action action) => ueWebRequest?.WhenDone(action);

    public int timeout
    {
        get => ueWebRequest?.TimeoutSeconds ?? 0;
        set
        {
            if (ueWebRequest != null)
            {
                ueWebRequest.TimeoutSeconds = value;
            }
        }
    }

    public int redirectLimit
    {
        get => ueWebRequest?.RedirectLimit ?? 0;
        set
        {
            if (ueWebRequest != null)
            {
                ueWebRequest.RedirectLimit = value;
            }
        }
    }

    // Asked every frame while the request runs: the clock is read only once the request is done. The time since the send
    // is monotonic, so the device's clock set back or forward meanwhile moves no time-out.
    public bool IsTimedOut =>
        isSent
        && timeout >= 1
        && isDone
        && string.Equals(error, "Request timeout", StringComparison.Ordinal)
        && clock.GetElapsedTime(sentAt).TotalSeconds > timeout;

    public void Dispose() => ueWebRequest?.Dispose();

    public Dictionary<string, string>? GetResponseHeaders() => ueWebRequest?.GetResponseHeaders();

    public void Send()
    {
        isSent = true;
        // Stamped before the engine starts, so the measured time covers the whole exchange. With a
        // time-out of 10, a finished request with the error "Request timeout" counts as timed out
        // after 10.2 seconds, but not at exactly 10, because the comparison is strict.
        sentAt = clock.GetTimestamp();
        ueWebRequest?.Send();
    }

    public void SetRequestHeader(string name, string value) => ueWebRequest?.SetRequestHeader(name, value);
}
