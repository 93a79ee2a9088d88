/*
 * Carries out one HTTP exchange for the client. DoSimpleRequest encodes and perhaps compresses the
 * body, builds, logs and sends the request, and returns a task that Complete settles when the send
 * ends or the time-out passes. Time-outs, cancellations and failed answers become failed results,
 * while an exception from the send faults the task. The small log structs delay formatting until a
 * line is written.
 */
using System.Text;
using Wevra.Core.Net;
using Wevra.Core.Tasks;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Common;

// One HTTP exchange: body, path, compression, the request, its log lines, the time-out and the outcome.
public partial class ServiceClient
{
    private const string ContentEncoding = "Content-Encoding";

    protected override Task<ServiceClientResult<string>> DoSimpleRequest(string uri, WebMethod method, string? jsonStr,
        Dictionary<string, string>? headers, ServicesSettings? overrideSettings)
    {
        // An override replaces the client's settings as a whole, not field by field: base URL,
        // compression threshold, answer limit, time-out and dispatcher all come from this one
        // object.
        var s = overrideSettings ?? settings;
        // The constructor leaves both fields null if either argument was missing, so such a client
        // answers each call with a failed result, even when override settings are given.
        if (webClient is null || s is null)
        {
            Log<ServiceClient>.Error("Service Client was made without a web client or settings; the call to {0} is not sent.", uri);
            return Task.FromResult(new ServiceClientResult<string>(TransportError.PreconditionFailed, null, null,
                "Service Client has no web client or settings", null, false));
        }

        var body = jsonStr is null ? null : Encoding.UTF8.GetBytes(jsonStr);
        // The path is joined straight onto the base URL, so one leading slash is dropped: "/a/b"
        // becomes "a/b".
        var path = uri.StartsWith('/') ? uri[1..] : uri;
        var compressed = false;
        // A null threshold turns compression off. The comparison uses UTF-8 bytes, not characters,
        // and a body exactly at the threshold is compressed.
        if (body is not null && s.MinimumCompressionLength is { } threshold && body.Length >= threshold)
        {
            var packed = CompressPayload(body);
            // Gzip can enlarge a small or dense body, so the packed form is used only when
            // strictly smaller; 500 bytes that pack to 500 go out plain.
            if (packed.Length < body.Length)
            {
                body = packed;
                compressed = true;
            }
        }

        var request = webClient.CreateRequest(method, s.WevraServiceUrl + path, body);
        if (request is null)
        {
            Log<ServiceClient>.Error("Could not create the web request for {0}.", path);
            return Task.FromResult(new ServiceClientResult<string>(TransportError.InternalError, null, null,
                "Could not create the web request.", null, false));
        }

        if (s.MaxAnswerBytes is { } maxAnswerBytes) request.MaxAnswerBytes = maxAnswerBytes;
        // Only the backend's own answers judge a call: a redirect to another host (a portal's login page, anybody's
        // server) is no answer, whatever that host would say.
        request.RedirectsWithinOrigin = true;
        var requestHeaders = request.Headers;
        if (body is not null) requestHeaders["Content-Type"] = "application/json";
        if (headers is not null)
        {
            // Applied after the default Content-Type, so a caller can replace it. The gzip header
            // is set afterwards because it must match the bytes already chosen.
            foreach (var header in headers) requestHeaders[header.Key] = header.Value;
        }

        if (compressed) SetGzipEncoding(requestHeaders);

        // The number ties a request's log line to its response line when several calls overlap.
        var id = currentRequestId++;
        Log<ServiceClient>.Info("Request #{2} - Service Call to {0}: {1}", path, new RequestLogText(request), id);
        if (Log<ServiceClient>.Instance.IsEnabled(LogLevel.Trace)) Log<ServiceClient>.Trace("{0}", new CurlCall(request, jsonStr));

        var completion = new TaskCompletionSource<ServiceClientResult<string>>();
        Task<WebResult> send;
        try
        {
            send = request.Send();
        }
        catch (Exception e)
        {
            // An exception thrown before Send returns a task is wrapped in a faulted one, so it
            // takes the same callback and logging path as a later failure.
            send = Task.FromException<WebResult>(e);
        }

        send.CallbackWithTimeout((task, timedOut) => Complete(completion, request, path, id, task, timedOut),
            s.ServiceTimeoutTimeSpan, s.ThreadDispatcher);
        return completion.Task;
    }

    /// <summary>Gzip at the fastest level.</summary>
    protected static byte[] CompressPayload(byte[] body)
    {
        using var memory = new MemoryStream(body.Length / 2 + 32);
        // The gzip stream must be closed before the array is taken, since closing it writes the
        // final block and trailer.
        using (var zip = ServiceUtils.CreateGzipCompressionStream(memory))
        {
            zip.Write(body, 0, body.Length);
        }

        return memory.ToArray();
    }

    private static void SetGzipEncoding(Dictionary<string, string> headers)
    {
        // Names are gathered first so the dictionary is not changed while its keys are being
        // enumerated.
        List<string>? given = null;
        foreach (var name in headers.Keys)
        {
            if (string.Equals(name, ContentEncoding, StringComparison.OrdinalIgnoreCase)) (given ??= new()).Add(name);
        }

        if (given is not null)
        {
            Log<ServiceClient>.Warn("Overwriting the provided Content-Encoding headers with gzip.");
            // A differently cased copy would go out beside ours and contradict it.
            foreach (var name in given) headers.Remove(name);
        }

        headers[ContentEncoding] = "gzip";
    }

    private static void Complete(TaskCompletionSource<ServiceClientResult<string>> completion, WebRequestBase request, string path, int id,
        Task<WebResult> task, bool timedOut)
    {
        // Must be tested first: after a time-out the send may still be running, and reading its
        // Result would block.
        if (timedOut)
        {
            Log<ServiceClient>.Info("Response #{1} - Service Call to {0} timed out.", path, id);
            completion.TrySetResult(new ServiceClientResult<string>(TransportError.Timeout, request, null, null, null, true));
            return;
        }

        if (task.IsFaulted)
        {
            // Unwraps the task's AggregateException so the caller receives the underlying
            // exception.
            var exception = task.Exception!.InnerException ?? task.Exception;
            Log<ServiceClient>.Info(exception, "Response #{1} - Service Call to {0} resulted in an exception.", path, id);
            completion.TrySetException(exception);
            return;
        }

        if (task.IsCanceled)
        {
            Log<ServiceClient>.Info("Response #{1} - Service Call to {0} was canceled.", path, id);
            completion.TrySetResult(new ServiceClientResult<string>(TransportError.Unknown, request, null, "Web request canceled.", null, false));
            return;
        }

        var web = task.Result;
        var response = web.Response;
        Log<ServiceClient>.Info("Response #{2} - Service Call to {0} completed: {1}", path, new ResponseLogText(response), id);
        if (web.IsSuccessful)
        {
            Log<ServiceClient>.Trace("Response succeeded!");
            // A successful answer with no response or text yields an empty string, so the value is
            // never null.
            completion.TrySetResult(new ServiceClientResult<string>(response?.Text ?? string.Empty, request, response));
            return;
        }

        Log<ServiceClient>.Trace("Response failed!");
        // The response travels with the failure, which lets DoRequest inspect its status and error
        // headers for session problems.
        completion.TrySetResult(new ServiceClientResult<string>(TransportError.InternalError, request, response, "Web request error.",
            web.ErrorInfo, web.IsRetryable));
    }

    /// <summary>The request's log form, written only when a line is.</summary>
    private readonly struct RequestLogText(WebRequestBase request)
    {
        public override string ToString() => ServiceLogForm.Request(request);
    }

    private readonly struct ResponseLogText(IWebResponse? response)
    {
        public override string ToString() => ServiceLogForm.Response(response);
    }
}
