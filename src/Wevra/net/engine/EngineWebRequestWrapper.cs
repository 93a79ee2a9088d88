using System.Collections;
using Platform.Engine;
using Platform.Engine.Web;
using Wevra.Core.Tasks;

namespace Wevra.Core.Net.EngineWebRequestImplementation;

/// <summary>One attempt of a request: the engine request plus its progress watch.</summary>
public class EngineWebRequestWrapper : IDisposable
{
    public string Url;
    public bool HoldCompletion;
    public float ProgressTimeout;
    public float? FakeProgress;
    private TaskCompletionSource<bool>? taskSource;
    private readonly IEngineWebRequestProxy ueWebRequests;
    // Test seam: while set these stand in for what the engine reports.
    internal string? fakeText;
    internal string? fakeError;
    internal bool fakeTimeout;
    internal Dictionary<string, string>? fakeResponseHeaders;
    private float lastProgressChangeTime;
    private float lastProgress;
    private bool disposed;

    public EngineWebRequestWrapper(string url, WebMethod method, Dictionary<string, string>? headers, byte[]? body, Func<IEngineWebRequestProxy>? createProxy,
        long maxAnswerBytes = BufferedDownload.DefaultMaxBytes, bool redirectsWithinOrigin = false)
    {
        Url = url;
        lastProgressChangeTime = RealTimeSinceStart;
        ueWebRequests = createProxy != null ? createProxy() : EngineWebRequestProxy.CreateProxy();
        ueWebRequests.InitializeEngineWebRequestProxy(url, method.ToString().ToUpperInvariant());
        if (body is { Length: > 0 })
        {
            ueWebRequests.uploadHandler = new RawUpload(body);
        }

        ueWebRequests.downloadHandler = new BufferedDownload { MaxBytes = maxAnswerBytes > 0 ? maxAnswerBytes : BufferedDownload.DefaultMaxBytes };
        // A request that carries a body follows no redirect in the engine, which would turn a POST into a GET; the
        // request itself follows only those that keep method and body. One kept within its origin follows none there
        // either: the engine would follow a redirect to any host.
        OwnsRedirects = body is { Length: > 0 } || method != WebMethod.Get || redirectsWithinOrigin;
        if (OwnsRedirects)
        {
            ueWebRequests.redirectLimit = 0;
        }

        if (headers != null)
        {
            foreach (var header in headers)
            {
                ueWebRequests.SetRequestHeader(header.Key, header.Value);
            }
        }
    }

    /// <summary>The engine's time-out of this attempt in whole seconds; 0 means none.</summary>
    public int Timeout
    {
        get => disposed ? 0 : ueWebRequests.timeout;
        set
        {
            if (!disposed)
            {
                ueWebRequests.timeout = value;
            }
        }
    }

    public IEngineWebRequestProxy? WebRequest => disposed ? null : ueWebRequests;

    public bool IsDisposed => disposed;

    public bool IsDone => !disposed && ueWebRequests.isDone;

    /// <summary>Whether redirects come back as answers, for the request to follow or refuse.</summary>
    public bool OwnsRedirects { get; }

    public bool IsTimedOut => !disposed && (fakeTimeout || ueWebRequests.IsTimedOut);

    public string? Error => disposed ? null : fakeError ?? ueWebRequests.error;

    public long ResponseCode => disposed ? 0 : ueWebRequests.responseCode;

    public string? Text => disposed ? null : fakeText ?? ueWebRequests.downloadHandler?.Text;

    public byte[]? Bytes => disposed ? null : ueWebRequests.downloadHandler?.Bytes;

    public float DownloadProgress => disposed ? 0 : ueWebRequests.downloadProgress;

    public float UploadProgress => disposed ? 0 : ueWebRequests.uploadProgress;

    public Dictionary<string, string>? GetResponseHeaders() => disposed ? null : fakeResponseHeaders ?? ueWebRequests.GetResponseHeaders();

    /// <summary>Where this attempt is listed while its routine runs; null lists it nowhere.</summary>
    public RunningRequests? Running { get; init; }

    /// <summary>From now on the attempt ends as soon as its exchange does, on that thread, without waiting for a frame.</summary>
    internal void CompleteWhenArrived() => ueWebRequests.WhenDone(() => CompleteIfArrived());

    /// <summary>Ends the running attempt now when its exchange is done, as its routine would at its next step.</summary>
    internal bool CompleteIfArrived() =>
        !disposed && IsDone && !HoldCompletion && !IsTimedOut && taskSource?.TrySetResult(true) == true;

    /// <summary>Steps the exchange each frame; true when it finished, false when the watch gave up.</summary>
    public Task<bool> Run()
    {
        if (disposed)
        {
            return Task.FromResult(false);
        }

        var source = new TaskCompletionSource<bool>();
        taskSource = source;
        Running?.Add(this);
        EngineTaskUtil.RunEngineCoroutine(Routine(), CancellationToken.None).Callback(routine =>
        {
            Running?.Remove(this);
            if (routine.IsFaulted)
            {
                source.TrySetException(routine.Exception!.InnerException ?? routine.Exception);
            }
            else if (routine.IsCanceled)
            {
                source.TrySetCanceled();
            }
            else
            {
                source.TrySetResult(IsDone && !HoldCompletion);
            }
        });
        return source.Task;
    }

    internal bool ShouldStop() =>
        IsTimedOut
        || (ProgressTimeout > 0 && RealTimeSinceStart - lastProgressChangeTime > ProgressTimeout)
        || (IsDone && !HoldCompletion);

    private IEnumerator Routine()
    {
        ueWebRequests.Send();
        while (!ShouldStop())
        {
            yield return null;
            if (disposed)
            {
                yield break;
            }

            var progress = FakeProgress ?? ueWebRequests.downloadProgress + ueWebRequests.uploadProgress;
            if (progress != lastProgress)
            {
                lastProgress = progress;
                lastProgressChangeTime = RealTimeSinceStart;
            }
        }
    }

    private static float RealTimeSinceStart => EngineWorld.Current?.Clock.RealTimeSinceStart ?? 0f;

    public void Dispose()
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

        disposed = true;
        Running?.Remove(this);
        if (disposing)
        {
            ueWebRequests.Dispose();
        }
    }
}
