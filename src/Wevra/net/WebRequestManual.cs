/*
 * Lets code play the part of the server: the creator supplies the outcome, and the task and events
 * behave as for a sent request. Outcome and Send may come in either order, because the outcome is
 * kept in a field and also offered to the pending task source if there is one. Whichever comes
 * second completes the task, and a continuation on that task raises the success or error event.
 */
using System.Text;
using Platform.Engine.Web;
using Wevra.Core.Util;

namespace Wevra.Core.Net;

/// <summary>A request its creator completes by hand with <see cref="SetSuccess"/> or <see cref="SetError"/>.</summary>
public class WebRequestManual : WebRequestBase
{
    /// <summary>
    /// Null until Send; its presence is what marks the request as sent.
    /// </summary>
    private TaskCompletionSource<WebResult>? sendTcs;
    private float sentTime;
    private WebResult? result;
    private bool disposed;

    public WebRequestManual(WebMethod method, string? url, byte[]? bytes)
    {
        Headers = new Dictionary<string, string>();
        Method = method;
        Url = url;
        Bytes = bytes;
        // Text is decoded from the bytes only here; later changes to Text or Bytes do not update
        // the other.
        if (bytes != null)
        {
            Text = Encoding.UTF8.GetString(bytes);
        }
    }

    public override event EventHandler<WebRequestEventArgs>? OnRequestStarted;

    public override event EventHandler<WebRequestEventArgs>? OnError;

    public override event EventHandler<WebRequestEventArgs>? OnSuccess;

    public override string? Url { get; set; }

    public override WebMethod Method { get; set; }

    public override Dictionary<string, string> Headers { get; }

    public override TimeSpan TimeoutTimeSpan { get; set; }

    public override TimeSpan ProgressTimeoutTimeSpan { get; set; }

    public override byte[]? Bytes { get; set; }

    /// <summary>Kept for whoever completes the request; nothing here reads an answer.</summary>
    public override long MaxAnswerBytes { get; set; } = BufferedDownload.DefaultMaxBytes;

    public override string? Text { get; set; }

    public override bool HoldCompletion { get; set; }

    public override TimeSpan AgeTimeSpan => TimeSpan.FromSeconds(TimeUtil.CurrentTime - sentTime);

    // A send at clock zero still counts as sent, so the flag is the send task itself.
    public override bool HasSent() => sendTcs != null;

    public override float Progress => sendTcs != null && sendTcs.Task.IsCompleted ? 1 : 0;

    public override float UploadProgress => HasSent() ? 1 : 0;

    public override Task<WebResult> Send()
    {
        var source = new TaskCompletionSource<WebResult>();
        sendTcs = source;
        // Registered before anything can complete the source, so no outcome misses its event. It
        // runs synchronously, on the thread that sets the result, and only for a task that ran to
        // completion, so reading task.Result cannot throw.
        source.Task.ContinueWith(
            task =>
            {
                var args = new WebRequestEventArgs(task.Result, this);
                if (task.Result.PeekSuccessful())
                {
                    OnSuccess?.Invoke(this, args);
                }
                else
                {
                    OnError?.Invoke(this, args);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnRanToCompletion,
            TaskScheduler.Default);
        OnRequestStarted?.Invoke(this, new WebRequestEventArgs(null, this));
        sentTime = TimeUtil.CurrentTime;
        // An outcome set before Send is delivered here, after the started event. If a started
        // handler has already set one, the task is complete and this attempt changes nothing.
        if (result != null)
        {
            source.TrySetResult(result);
        }

        return source.Task;
    }

    public void SetSuccess(IWebResponse? response)
    {
        result = new WebResult(this, response);
        sendTcs?.TrySetResult(result);
    }

    public void SetError(bool isRetryable, WebError error, string? message)
    {
        result = new WebResult(this, null, isRetryable, error, message, null, null);
        sendTcs?.TrySetResult(result);
    }

    public override void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        // A pending task ends as canceled and a later Send does so at once; a task that already
        // completed keeps its result.
        SetError(false, WebError.Canceled, "disposing");
    }
}
