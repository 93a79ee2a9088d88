/*
 * Sends one request through as many engine attempts as retries and redirects call for, behind a
 * single task. Send checks the input and starts the first attempt; when an attempt ends, Outcome
 * either yields a result, which Complete publishes, or yields null because Retry or Redirect has
 * arranged the next attempt. The attempts share the task source, the current address, the redirect
 * count and the running wrapper. A wrapper must be disposed and its field cleared before the next
 * attempt, since StartAttempt refuses to run while one is set.
 */
using System.Globalization;
using Platform.Engine.Web;
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;
using Wevra.Core.Tasks;
using Wevra.Core.Util;

namespace Wevra.Core.Net.EngineWebRequestImplementation;

// Sending, the attempts, their outcome and the immediate retries.
public partial class EngineWebRequest
{
    private TaskCompletionSource<WebResult>? sendSource;
    /// <summary>
    /// Address of the current attempt. Redirect moves it on while Url keeps its value, so a
    /// relative redirect resolves against the latest hop.
    /// </summary>
    private Uri? uri;

    public override Task<WebResult> Send()
    {
        var checks = new MultiPreconditions();
        checks.False(disposed, "disposed");
        checks.False(sent, "sent");
        checks.NotNullOrEmpty(Url, "No URL specified for web request.");
        // Refused here, the request is not marked by this call as sent, and neither the hook nor
        // any event runs.
        if (!checks.IsSuccessful)
        {
            return Task.FromResult(new WebResult(this, null, true, WebError.UnknownError, checks.ErrorMessage, null, null));
        }

        Log<EngineWebRequest>.Trace("Sending HTTP request.");
        sent = true;
        // Runs before the address is parsed and the headers are checked, so whatever the hook
        // changes passes through both.
        rewriteHook?.Invoke(this);
        sentTime = TimeUtil.CurrentTime;
        try
        {
            uri = new Uri(Url!, UriKind.Absolute);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            var message = string.Format(CultureInfo.InvariantCulture, "The URL given was not valid: {0}.  Exception: {1}", Url, e);
            return Task.FromResult(new WebResult(this, null, true, WebError.UnknownError, message, null, null));
        }

        // After the hook, which may set headers too; a server-issued token must not smuggle in headers of its own.
        if (UnsendableHeader() is { } refused)
        {
            Log<EngineWebRequest>.Warn(refused);
            return Task.FromResult(new WebResult(this, null, false, WebError.BadRequest, refused, null, null));
        }

        // The address and header refusals above return before this point, so they raise neither a
        // started nor an error event.
        OnRequestStarted?.Invoke(this, new WebRequestEventArgs(null, this));
        sendSource = new TaskCompletionSource<WebResult>();
        var task = sendSource.Task;
        StartAttempt(maxRetries);
        return task;
    }

    /// <summary>Why a header cannot be sent (it names the header, never its value), or null when all can.</summary>
    private string? UnsendableHeader()
    {
        foreach (var header in Headers)
        {
            if (string.IsNullOrEmpty(header.Key))
            {
                return "A request header has no name.";
            }

            if (HeaderText.Breaks(header.Key) || HeaderText.Breaks(header.Value))
            {
                return "The request header " + HeaderText.Printable(header.Key) + " holds CR, LF or NUL; the request was not sent.";
            }
        }

        return null;
    }

    /// <summary>
    /// Begins one attempt; retries is the number of immediate repeats still allowed after it.
    /// </summary>
    private void StartAttempt(int retries)
    {
        var source = sendSource!;
        // Disposal can happen in a started handler or between two attempts, so each attempt checks
        // for it. The task then ends as canceled without an error event.
        if (disposed)
        {
            Complete(source, new WebResult(this, null, true, WebError.Canceled, "Request canceled.", null, null), raise: false);
            return;
        }

        if (!Preconditions.Null(request, "An earlier attempt is still running."))
        {
            return;
        }

        EngineWebRequestWrapper wrapper;
        try
        {
            wrapper = new EngineWebRequestWrapper(uri!.AbsoluteUri, Method, Headers, Bytes, createEngineWebRequestProxy, MaxAnswerBytes, RedirectsWithinOrigin)
            {
                HoldCompletion = holdCompletion,
                Running = Running,
            };
        }
        catch (Exception e)
        {
            // A wrapper that cannot be built faults the task with the exception instead of giving
            // a WebResult, and raises no event.
            source.TrySetException(e);
            return;
        }

        request = wrapper;
        var remaining = TimeSpan.Zero;
        if (TimeoutTimeSpan != TimeSpan.Zero)
        {
            // The age of the request is deducted, so repeats and redirects share one time-out:
            // with 30 seconds allowed and 12.4 gone, 17.6 remain, which is rounded up to 18 for
            // the engine. A time-out of zero skips this and passes 0.
            remaining = TimeoutTimeSpan - AgeTimeSpan;
            if (remaining <= TimeSpan.Zero)
            {
                Log<EngineWebRequest>.Info("Request timed out before it could be sent: {0}", Url);
                wrapper.Dispose();
                request = null;
                Complete(source, TimeoutResult(), raise: false);
                return;
            }
        }

        // More whole seconds than the engine can take means no engine time-out at all.
        var seconds = Math.Ceiling(remaining.TotalSeconds);
        wrapper.Timeout = seconds > int.MaxValue ? 0 : (int)seconds;
        wrapper.ProgressTimeout = (float)ProgressTimeoutTimeSpan.TotalSeconds;
        // The callback carries this attempt's own wrapper and retry count, so it does not depend
        // on fields that a later attempt replaces.
        wrapper.Run().Callback(task => OnAttemptEnded(source, wrapper, task, retries));
    }

    /// <summary>
    /// Publishes the outcome, or leaves the task open when another attempt was arranged. An
    /// exception from Outcome faults the task; one from an event handler comes after the result was
    /// set and no longer changes it.
    /// </summary>
    private void OnAttemptEnded(TaskCompletionSource<WebResult> source, EngineWebRequestWrapper wrapper, Task<bool> task, int retries)
    {
        try
        {
            var result = Outcome(wrapper, task, retries);
            if (result != null)
            {
                Complete(source, result, raise: true);
            }
        }
        catch (Exception e)
        {
            source.TrySetException(e);
        }
    }

    /// <summary>
    /// Turns the end of an attempt into a result, or null when another attempt follows. The order
    /// matters: disposal and time-out win over whatever the task reports, and faulted or canceled
    /// tasks must be handled before task.Result is read, as that would throw.
    /// </summary>
    private WebResult? Outcome(EngineWebRequestWrapper wrapper, Task<bool> task, int retries)
    {
        if (disposed)
        {
            // A disposed request reports cancellation, not a missing answer.
            Log<EngineWebRequest>.Info("Request canceled for: {0}", Url);
            return new WebResult(this, null, true, WebError.Canceled, "Request canceled.", null, null);
        }

        if (wrapper.IsTimedOut)
        {
            Log<EngineWebRequest>.Info("Request timed out: {0}", Url);
            return TimeoutResult();
        }

        if (task.IsFaulted)
        {
            throw task.Exception!.InnerException ?? task.Exception;
        }

        if (task.IsCanceled)
        {
            Log<EngineWebRequest>.Info("Request canceled for: {0}", Url);
            return new WebResult(this, null, true, WebError.Canceled, "Request canceled.", null, null);
        }

        if (task.Result)
        {
            // Tested before the result is built, so a low-level error reaches the caller only once
            // the repeats are used up.
            if (IsRetryableLowLevelNetworkError(wrapper.Error))
            {
                return Retry(wrapper, retries);
            }

            var result = GetResult(wrapper);
            if (wrapper.OwnsRedirects && RedirectTarget(result) is { } next)
            {
                return Redirect(wrapper, next, retries);
            }

            Log<EngineWebRequest>.Trace("Request to {0} finished, result: {1}", Url, result);
            return result;
        }

        // A run that ended with false is the case of no progress within the allowed time.
        var seconds = ProgressTimeoutTimeSpan.TotalSeconds;
        Log<EngineWebRequest>.Info("Request made no progress for {0} seconds and timed out: {1}", seconds, Url);
        return new WebResult(this, null, true, WebError.ProgressTimeout,
            "Request made no progress for " + seconds.ToString(CultureInfo.InvariantCulture) + " seconds and timed out.", null, null);
    }

    /// <summary>
    /// With maxRetries at 2, attempts run with 2, 1 and 0 repeats left; a low-level error in the
    /// third ends the request with a result the caller may still retry.
    /// </summary>
    private WebResult? Retry(EngineWebRequestWrapper wrapper, int retries)
    {
        var error = wrapper.Error;
        Log<EngineWebRequest>.Info("Detected low-level network error, retries left: {0}", retries);
        // Raised for each such error, including the last; the flag tells whether another attempt
        // follows.
        OnInternalWebError?.Invoke(this, new InternalWebErrorEventArgs(this, error, retries > 0));
        if (retries <= 0)
        {
            Log<EngineWebRequest>.Warn("Not retrying after low-level network error.");
            return new WebResult(this, null, true, GetWebError(error), "Gave up retrying after low-level network error: " + error, null, null);
        }

        wrapper.Dispose();
        request = null;
        if (threadDispatcher != null)
        {
            threadDispatcher.Invoke(() => StartAttempt(retries - 1));
        }
        else
        {
            StartAttempt(retries - 1);
        }

        return null;
    }

    /// <summary>
    /// The count covers the whole request and is not reset by a repeat: ten redirects are followed,
    /// and an eleventh stays the answer.
    /// </summary>
    private const int MaxOwnRedirects = 10;
    private int redirects;

    /// <summary>
    /// Where a redirect leads when it may be followed: a 307 or 308 (method and body kept), or for a plain GET any
    /// redirect (it stays a GET), to the same origin, within the hop limit. Any other redirect stays the answer: a
    /// failure that confirms nothing.
    /// </summary>
    private Uri? RedirectTarget(WebResult result)
    {
        if (result.Response is not { } response || redirects >= MaxOwnRedirects) return null;
        // A GET with a body is not plain: like a POST, it follows 307 and 308 but keeps a 302 as
        // its answer.
        var plainGet = Method == WebMethod.Get && Bytes is not { Length: > 0 };
        if (response.Status is not (307 or 308) && !(plainGet && response.Status is 301 or 302 or 303)) return null;
        var location = response.GetHeader("Location");
        if (string.IsNullOrEmpty(location) || !Uri.TryCreate(uri!, location, out var next)) return null;
        // Port holds the scheme's default when none is written, so https with and without ":443"
        // are the same origin, while a move from http to https is not.
        var sameOrigin = next.Scheme == uri!.Scheme && next.Port == uri.Port && string.Equals(next.IdnHost, uri.IdnHost, StringComparison.OrdinalIgnoreCase);
        return sameOrigin ? next : null;
    }

    /// <summary>
    /// Passes the retry count on unchanged, as a redirect uses up no repeat.
    /// </summary>
    private WebResult? Redirect(EngineWebRequestWrapper wrapper, Uri next, int retries)
    {
        // Only the part up to the path is logged, which keeps the query of the target out of the
        // log.
        Log<EngineWebRequest>.Info("Following redirect to {0}", next.GetLeftPart(UriPartial.Path));
        redirects++;
        wrapper.Dispose();
        request = null;
        uri = next;
        if (threadDispatcher != null)
        {
            threadDispatcher.Invoke(() => StartAttempt(retries));
        }
        else
        {
            StartAttempt(retries);
        }

        return null;
    }

    /// <summary>
    /// The message names the full configured time-out, not what was left for the last attempt.
    /// </summary>
    private WebResult TimeoutResult() => new(this, null, true, WebError.Timeout,
        "Request timed out after " + TimeoutTimeSpan.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " seconds.", null, null);

    /// <summary>
    /// Only the call that sets the result may raise an event, so a request raises at most one
    /// outcome event here. The task is completed first, so code awaiting it may run before the
    /// event handlers do.
    /// </summary>
    private void Complete(TaskCompletionSource<WebResult> source, WebResult result, bool raise)
    {
        if (!source.TrySetResult(result) || !raise)
        {
            return;
        }

        var args = new WebRequestEventArgs(result, this);
        if (result.PeekSuccessful())
        {
            OnSuccess?.Invoke(this, args);
        }
        else
        {
            OnError?.Invoke(this, args);
        }
    }
}
