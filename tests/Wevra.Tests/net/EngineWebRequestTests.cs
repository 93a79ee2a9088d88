/*
 * Drives EngineWebRequest frame by frame against scripted engine proxies. NewRequest gives the
 * request a factory that takes the next proxy from _script, or a blank one, and appends it to
 * _proxies, so a test reaches each attempt by its index. After Send, a test steps frames through
 * NetEngineScope, ends an attempt with FinishLast or by setting the proxy's fields, then reads the
 * result, the proxies and the order of _events. Two clocks matter: Advance moves the one the
 * overall budget is measured on, while the delta passed to Frames moves the one behind the
 * progress time-out.
 */
using System.Text;
using Wevra.Core.Net;
using Wevra.Core.Net.EngineWebRequestImplementation;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;

namespace Wevra.Tests.Net;

/// <summary>
/// NetEngineScope replaces process-wide state (the current engine world, the overridden clock), so
/// the class joins a shared collection: xUnit does not run the tests of one collection in parallel
/// with each other.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class EngineWebRequestTests : IDisposable
{
    /// <summary>
    /// An error text that the request classes as WebError.NoInternet and retries, which makes it
    /// the handy way to force a further attempt.
    /// </summary>
    private const string Offline = "-1009, The Internet connection appears to be offline.";
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so the scope,
    /// the lists and the queue start fresh every time.
    /// </summary>
    private readonly NetEngineScope _scope = new();
    private readonly List<ScriptedProxy> _proxies = new();
    private readonly Queue<ScriptedProxy> _script = new();
    private readonly List<string> _events = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The request comes back unsent with its handlers attached, so even an event raised inside
    /// Send is recorded. Settings default to the builder's own values: a 15 second budget and 3
    /// retries.
    /// </summary>
    private EngineWebRequest NewRequest(string url = "http://127.0.0.1:9/api", NetSettings? settings = null)
    {
        var request = new EngineWebRequest(null, settings ?? new NetSettings.Builder().Build(), _scope.Dispatcher, () =>
        {
            // Called once per attempt. Replies queued in _script are used in order; with the queue
            // empty the attempt gets a blank proxy, which stays unfinished until the test ends it.
            var proxy = _script.Count > 0 ? _script.Dequeue() : new ScriptedProxy();
            _proxies.Add(proxy);
            return proxy;
        })
        { Url = url };
        request.OnRequestStarted += (_, _) => _events.Add("started");
        request.OnSuccess += (_, _) => _events.Add("success");
        request.OnError += (_, _) => _events.Add("error");
        // Records the retry decision as well, so "internal True" means another attempt follows and
        // "internal False" means the request gives up.
        request.OnInternalWebError += (_, a) => _events.Add("internal " + a.WillRetry);
        return request;
    }

    /// <summary>
    /// Ends the newest attempt and steps two frames, enough for the request to notice and to have
    /// the retry's proxy ready, since callers read it straight afterwards. An attempt must exist
    /// already: with _proxies empty the index throws.
    /// </summary>
    private void FinishLast(string? error = null, long code = 0)
    {
        var proxy = _proxies[^1];
        proxy.Error = error;
        proxy.Code = code;
        // Set after the error and the code, and before any frame runs, so the request sees a
        // complete outcome when it finds the proxy done.
        proxy.Done = true;
        _scope.Frames(2);
    }

    [Fact]
    public void Budget_IsSharedByAllAttempts_AndRoundedUpPerAttempt()
    {
        using var request = NewRequest();
        var task = request.Send();
        _scope.Frames(1);
        Assert.Equal(15, _proxies[0].timeout);

        // 15 - 0.3 leaves 14.7 seconds, which is rounded up to 15 for the second attempt.
        _scope.Advance(0.3);
        FinishLast(Offline);
        Assert.Equal(15, _proxies[1].timeout);

        // 14.1 seconds are now used in all, so 0.9 is left. Rounding up gives 1; rounding down
        // would give 0, the value that a request without a budget passes.
        _scope.Advance(13.8);
        FinishLast(Offline);
        Assert.Equal(1, _proxies[2].timeout);

        // This brings the total to 15.0 seconds and leaves nothing. A fourth proxy is still
        // created for the retry, but the budget check comes before its send, so it is disposed
        // unsent.
        _scope.Advance(0.9);
        FinishLast(Offline);

        Assert.True(task.IsCompleted);
        var result = NetEngineScope.Completed(task);
        Assert.Equal(WebError.Timeout, result.ErrorInfo!.Error.ErrorType);
        Assert.Equal("Request timed out after 15 seconds.", result.ErrorInfo.Message);
        Assert.True(result.IsRetryable);
        Assert.Null(result.Response);
        Assert.Equal(4, _proxies.Count);
        Assert.False(_proxies[3].Sent);
        Assert.True(_proxies[3].Disposed);
        // The exhausted budget ends the request without an error event.
        Assert.Equal(new[] { "started", "internal True", "internal True", "internal True" }, _events);
        Assert.Contains("Request timed out before it could be sent: http://127.0.0.1:9/api", _scope.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Budget_14Point2SecondsLeft_Gives15()
    {
        using var request = NewRequest();
        request.TimeoutTimeSpan = TimeSpan.FromSeconds(15);
        _ = request.Send();
        _scope.Frames(1);
        // 14.2 seconds remain. Rounding to the nearest whole second would give 14 and cut the
        // attempt short of its budget, so 15 shows that the value is rounded up.
        _scope.Advance(0.8);

        FinishLast(Offline);

        Assert.Equal(15, _proxies[1].timeout);
    }

    /// <summary>
    /// The second budget is 2,147,483,648 seconds, one more than the largest int, and the third is
    /// TimeSpan.MaxValue. Both must become 0 instead of overflowing.
    /// </summary>
    [Theory]
    [InlineData("00:00:00")]
    // More whole seconds than the engine's time-out holds.
    [InlineData("24855.03:14:08")]
    [InlineData("10675199.02:48:05.4775807")]
    public void NoBudget_OrOneBeyondTheEngine_GivesEngineTimeoutZero(string budget)
    {
        using var request = NewRequest();
        request.TimeoutTimeSpan = TimeSpan.Parse(budget, System.Globalization.CultureInfo.InvariantCulture);
        _ = request.Send();
        // The 1000 seconds pass before the first frame, yet a zero budget must not count as used
        // up: the attempt is made all the same.
        _scope.Advance(1000);
        _scope.Frames(1);

        Assert.Equal(0, _proxies[0].timeout);
    }

    /// <summary>
    /// The rows differ in the kind reported at the end, not in the retrying: even a text that maps
    /// to UnknownError is tried again.
    /// </summary>
    [Theory]
    [InlineData(Offline, WebError.NoInternet)]
    [InlineData("The network connection was lost.", WebError.NetworkingError)]
    [InlineData("javax.net.ssl.SSLHandshakeException: bad", WebError.UnknownError)]
    public void LowLevelError_RetriesThreeTimesThenGivesUp(string error, WebError kind)
    {
        using var request = NewRequest();
        var task = request.Send();
        // The default of 3 retries makes 4 attempts. The frame at the top lets an attempt get
        // under way before FinishLast takes the newest proxy.
        for (var i = 0; i < 4; i++)
        {
            _scope.Frames(1);
            FinishLast(error);
        }

        var result = NetEngineScope.Completed(task);
        Assert.Equal(4, _proxies.Count);
        Assert.All(_proxies.Take(3), p => Assert.True(p.Disposed));
        Assert.Equal(kind, result.ErrorInfo!.Error.ErrorType);
        Assert.True(result.IsRetryable);
        Assert.Null(result.Response);
        Assert.Equal("Gave up retrying after low-level network error: " + error, result.ErrorInfo.Message);
        // The fourth failure reports "internal False" and is then followed by the error event,
        // unlike a budget that runs out between attempts.
        Assert.Equal(new[] { "started", "internal True", "internal True", "internal True", "internal False", "error" }, _events);
        Assert.Contains("Not retrying after low-level network error.", _scope.Log.Messages(LogLevel.Warn));
    }

    [Fact]
    public void FinishedExchange_SendsMethodHeadersAndBody_AndSucceeds()
    {
        _script.Enqueue(ScriptedProxy.Answer(200, "{\"ok\":true}", null, new() { ["X-Reply"] = "1" }));
        using var request = NewRequest();
        request.Method = WebMethod.Put;
        request.Headers["A"] = "1";
        request.Headers["B"] = "2";
        request.Text = "body";

        var task = request.Send();
        _scope.Frames(2);

        var proxy = _proxies[0];
        Assert.Equal("PUT", proxy.Method);
        Assert.Equal("http://127.0.0.1:9/api", proxy.Url);
        // Headers are compared as a sequence, so they must reach the engine in the order they were
        // set.
        Assert.Equal(new[] { "A", "B" }, proxy.RequestHeaders.Select(h => h.Key));
        Assert.Equal(Encoding.UTF8.GetBytes("body"), proxy.uploadHandler!.Data);
        var result = NetEngineScope.Completed(task);
        Assert.True(result.IsSuccessful);
        Assert.Equal("{\"ok\":true}", result.Response!.Text);
        // The reply named the header X-Reply; reading it as x-reply shows that the lookup ignores
        // case.
        Assert.Equal("1", result.Response.GetHeader("x-reply"));
        Assert.Equal(new[] { "started", "success" }, _events);
    }

    [Fact]
    public void EmptyBody_AttachesNoUploadHandler()
    {
        _script.Enqueue(ScriptedProxy.Answer(204));
        using var request = NewRequest();
        // An empty array is not null, so this covers the length check: a body of zero bytes counts
        // as no body.
        request.Bytes = Array.Empty<byte>();

        _ = request.Send();
        _scope.Frames(2);

        Assert.Null(_proxies[0].uploadHandler);
    }

    [Fact]
    public void Send_EmptyUrlOrSecondSend_FailsWithoutEvents()
    {
        using var request = NewRequest("");
        // No frame is stepped: the failure must be there when Send returns, or Completed fails the
        // test.
        var result = NetEngineScope.Completed(request.Send());

        Assert.Equal(WebError.UnknownError, result.ErrorInfo!.Error.ErrorType);
        Assert.True(result.IsRetryable);
        Assert.Contains("No URL specified for web request.", result.ErrorInfo.Message);
        Assert.Empty(_events);

        _script.Enqueue(ScriptedProxy.Answer(200));
        using var twice = NewRequest();
        _ = twice.Send();
        // The first send is still pending, as no frame has run. The second call gets a failed
        // result of its own at once.
        var second = NetEngineScope.Completed(twice.Send());
        Assert.EndsWith("sent", second.ErrorInfo!.Message);
    }

    [Fact]
    public void Send_UnparsableUrl_FailsWithoutEvents()
    {
        using var request = NewRequest("no scheme here");

        var result = NetEngineScope.Completed(request.Send());

        Assert.StartsWith("The URL given was not valid: no scheme here.  Exception: ", result.ErrorInfo!.Message);
        Assert.Empty(_events);
        // The URL is parsed before the factory is called, so a bad one uses up no proxy.
        Assert.Empty(_proxies);
    }

    [Fact]
    public void HoldCompletion_KeepsSteppingUntilReleased()
    {
        _script.Enqueue(ScriptedProxy.Answer(200, "x"));
        using var request = NewRequest();
        request.HoldCompletion = true;
        var task = request.Send();

        // The scripted answer is there from the start, so only the hold can keep the task open
        // through ten frames.
        _scope.Frames(10);
        Assert.False(task.IsCompleted);

        request.HoldCompletion = false;
        _scope.Frames(2);
        Assert.True(NetEngineScope.Completed(task).IsSuccessful);
    }

    [Fact]
    public void NoProgress_EndsWithProgressTimeout()
    {
        using var request = NewRequest();
        request.ProgressTimeoutTimeSpan = TimeSpan.FromSeconds(2);
        var task = request.Send();

        // 1.5 of the 2 seconds pass without progress. Only frame deltas are used, as Advance would
        // not move this time-out.
        _scope.Frames(3, 0.5f);
        _proxies[0].Download = 0.1f;
        // The change in Download restarts the count. The frames now add up to 3.5 seconds, so
        // without the restart the request would have ended already.
        _scope.Frames(4, 0.5f);
        Assert.False(task.IsCompleted);
        // One more second without progress goes past the limit counted from the change.
        _scope.Frames(2, 0.5f);

        var result = NetEngineScope.Completed(task);
        Assert.Equal(WebError.ProgressTimeout, result.ErrorInfo!.Error.ErrorType);
        Assert.Equal("Request made no progress for 2 seconds and timed out.", result.ErrorInfo.Message);
        Assert.Equal(new[] { "started", "error" }, _events);
    }

    [Fact]
    public void EngineTimeout_EndsWithTimeoutAndErrorEvent()
    {
        using var request = NewRequest();
        var task = request.Send();
        _scope.Frames(1);
        _proxies[0].TimedOut = true;
        _proxies[0].Done = true;
        _scope.Frames(2);

        Assert.Equal(WebError.Timeout, NetEngineScope.Completed(task).ErrorInfo!.Error.ErrorType);
        // No "internal" entry appears: a time-out reported by the engine ends the request without
        // a retry. It does raise the error event, unlike a budget found empty before a send.
        Assert.Equal(new[] { "started", "error" }, _events);
    }

    [Fact]
    public void Dispose_DuringAttempt_EndsCanceledAndDisposesTheEngineRequest()
    {
        // Not a using declaration, since disposing in the middle of the attempt is the step under
        // test.
        var request = NewRequest();
        var task = request.Send();
        _scope.Frames(1);

        request.Dispose();
        // The pending task ends as canceled once frames have run, so a caller awaiting it is
        // released and not left hanging.
        _scope.Frames(2);

        Assert.True(_proxies[0].Disposed);
        Assert.Equal(WebError.Canceled, NetEngineScope.Completed(task).ErrorInfo!.Error.ErrorType);
        Assert.False(request.HasSent());
        Assert.Null(request.Text);
    }

    [Fact]
    public void TextForm_MasksTokenAndPayload()
    {
        using var request = NewRequest();
        request.Method = WebMethod.Post;
        request.Text = "{\"password\":\"p\"}";
        request.Headers["Authorization"] = "token secret";
        request.Headers["app-id"] = "7";

        var text = request.ToString();

        Assert.StartsWith("Post http://127.0.0.1:9/api  Payload: ", text);
        // An ordinary header must stay readable, or masking everything would pass the test.
        Assert.Contains("request.header: app-id = 7\n", text);
        Assert.DoesNotContain("secret", text);
        Assert.DoesNotContain("password", text);

        // With a Content-Encoding header the payload is labelled as encoded.
        request.Headers["Content-Encoding"] = "gzip";
        Assert.Contains("  Encoded Payload: ", request.ToString());
    }

    /// <summary>
    /// The last rows mark the limits of the match: "key" counts at the end after a hyphen, as in
    /// api-key, but not inside X-Monkey or at the start of Key-Id.
    /// </summary>
    [Theory]
    [InlineData("Authorization", true)]
    [InlineData("authorization", true)]
    [InlineData("Set-Cookie", true)]
    [InlineData("Cookie", true)]
    [InlineData("X-Refresh-Token", true)]
    [InlineData("client_secret", true)]
    [InlineData("Proxy-Authenticate", true)]
    [InlineData("Proxy-Authorization", true)]
    [InlineData("X-Api-Key", true)]
    [InlineData("api-key", true)]
    [InlineData("X-Custom-Token", true)]
    [InlineData("X-Monkey", false)]
    [InlineData("Key-Id", false)]
    [InlineData("Accept", false)]
    public void FinishedTraceLine_MasksEveryCredentialHeaderAndOnlyThose(string name, bool masked)
    {
        _script.Enqueue(ScriptedProxy.Answer(200, "x"));
        using var request = NewRequest();
        request.Headers[name] = "hush-1234";
        request.Headers["app-id"] = "7";
        var task = request.Send();
        _scope.Frames(2);

        Assert.True(NetEngineScope.Completed(task).IsSuccessful);
        var line = Assert.Single(_scope.Log.Messages(LogLevel.Trace), m => m.StartsWith("Request to ", StringComparison.Ordinal));
        Assert.Contains("request.header: " + name + " = " + (masked ? "<masked>" : "hush-1234") + "\n", line);
        Assert.Contains("request.header: app-id = 7\n", line);
        // Searches the whole line, so a masked value may not slip through in some other part of it
        // either.
        Assert.Equal(!masked, line.Contains("hush-1234", StringComparison.Ordinal));
    }
}
