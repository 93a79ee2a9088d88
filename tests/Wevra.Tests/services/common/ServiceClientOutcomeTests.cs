/*
 * Checks how an exchange with a local server ends, whether by answer, error status, timeout or
 * dropped connection, and what the client logs about it. Each test scripts the server, runs a call
 * through _scope.Run, and reads the result and the captured lines. The script belongs to the
 * scope's server, so a test that needs another timeout replaces _scope before it scripts anything.
 * Calls are numbered from zero per client, which the expected "#0" texts rely on.
 */
using LocalBackend;
using Wevra.Core.Net;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

public sealed class ServiceClientOutcomeTests : LoggingTest
{
    /// <summary>
    /// Matched exactly against the logger name, so it has to follow the client's namespace and type
    /// name.
    /// </summary>
    private const string ClientLogger = "Wevra.Wdk.Services.Common.ServiceClient";
    private BackendScope _scope = new();

    public override void Dispose()
    {
        _scope.Dispose();
        base.Dispose();
    }

    private IEnumerable<string> ClientLines(LogLevel level) =>
        Capture.Lines.Where(l => l.Name == ClientLogger && l.Level == level).Select(l => l.Message);

    [Fact]
    public void SlowAnswer_TimesOutAtTheServiceTimeout_AndItsLateAnswerChangesNothing()
    {
        _scope.Dispose();
        _scope = new BackendScope(timeout: TimeSpan.FromMilliseconds(60));
        // An expired-session error is used because handling it would raise SessionExpired. If the
        // client still processed the late answer, the counter below would show it.
        _scope.Server.Script.Enqueue(ScriptedAnswer.Error(403, "pbr.auth.Expired").After(TimeSpan.FromMilliseconds(300)));
        var expired = 0;
        _scope.Client.SessionExpired += (_, _) => expired++;
        var lateAnswer = false;
        // Tells when the late answer has reached the web layer, which the service client no longer
        // listens to for this call.
        _scope.WebClient.OnError += (_, _) => lateAnswer = true;
        var watch = System.Diagnostics.Stopwatch.StartNew();

        var result = _scope.Run(_scope.Client.RequestString("slow", WebMethod.Get));

        // Not before the timeout, less the system timer's own grain: it counts coarse kernel ticks (4 ms here), its
        // start and its shot each up to one off, so by a fine stopwatch it can come two ticks early (seen: 52.8 ms of
        // 60). That it did not wait for the answer shows in the outcome, since a loaded machine can fire the timer late.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(45), $"Timed out after {watch.Elapsed.TotalMilliseconds} ms");
        Assert.False(result.IsSuccessful);
        Assert.Equal(TransportError.Timeout, result.ErrorValue.ErrorType);
        Assert.True(result.IsRetryable);
        Assert.Null(result.Response);
        Assert.NotNull(result.Request);
        Assert.Contains("Response #0 - Service Call to slow timed out.", ClientLines(LogLevel.Info));

        // Without this wait the checks below would pass merely because the answer, due at 300 ms,
        // had not arrived yet.
        _scope.StepUntil(() => lateAnswer);
        Assert.Equal(0, expired);
        Assert.DoesNotContain(ClientLines(LogLevel.Info), m => m.Contains("completed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Zero and negative values switch the timeout off. The answer takes 40 ms, so a limit that
    /// expired at once would turn this call into a failure.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void TimeoutOfZeroOrLess_WaitsForTheAnswer(int milliseconds)
    {
        _scope.Dispose();
        _scope = new BackendScope(timeout: TimeSpan.FromMilliseconds(milliseconds));
        _scope.Server.Script.Enqueue(ScriptedAnswer.Json("{}").After(TimeSpan.FromMilliseconds(40)));

        var result = _scope.Run(_scope.Client.RequestString("p", WebMethod.Get));

        Assert.True(result.IsSuccessful);
    }

    /// <summary>
    /// The error has two layers: the outer one says that the web request failed, and its InnerError
    /// holds the web layer's reason, here a bad status. The response is kept, so a caller can still
    /// read the body the server sent with the error.
    /// </summary>
    [Fact]
    public void ErrorStatus_IsAnInternalErrorCarryingTheResponseAndTheWebError()
    {
        _scope.Server.Script.Enqueue(ScriptedAnswer.Error(503, "svc.Busy", "later", "{\"x\":1}"));

        var result = _scope.Run(_scope.Client.RequestString("p", WebMethod.Get));

        Assert.False(result.IsSuccessful);
        var info = result.ErrorInfo!;
        Assert.Equal(TransportError.InternalError, info.Error.ErrorType);
        Assert.Equal("Web request error.", info.Message);
        Assert.Equal("{\"x\":1}", result.Response!.Text);
        var web = Assert.IsType<WebErrorInfo<WebError>>(info.InnerError!.Error);
        Assert.Equal(WebError.Status, web.ErrorType);
        Assert.True(result.IsRetryable);
        Assert.Contains("Response failed!", ClientLines(LogLevel.Trace));
    }

    [Fact]
    public void DroppedConnection_IsAnInternalErrorWithoutResponse()
    {
        // Set as the default and not queued, so that a repeated attempt is dropped as well and
        // cannot get a normal answer. For the same reason the request count is only checked to be
        // at least one.
        _scope.Server.Script.Default = ScriptedAnswer.Drop();

        var result = _scope.Run(_scope.Client.RequestString("p", WebMethod.Get));

        Assert.Equal(TransportError.InternalError, result.ErrorValue.ErrorType);
        var web = Assert.IsType<WebErrorInfo<WebError>>(result.ErrorInfo!.InnerError!.Error);
        Assert.Equal(WebError.NetworkingError, web.ErrorType);
        Assert.True(_scope.Server.RequestCount >= 1);
    }

    /// <summary>
    /// Both kinds of call draw from one counter, and a response line carries the number of its
    /// request, so the two can be paired in a log.
    /// </summary>
    [Fact]
    public void Calls_AreNumberedFromZeroAcrossRequestAndSimpleCalls()
    {
        _scope.Run(_scope.Client.RequestString("a", WebMethod.Get));
        _scope.Run(_scope.Client.SimpleRequestString("b", WebMethod.Get, (string?)null, null, null));
        _scope.Run(_scope.Client.RequestString("c", WebMethod.Get));

        var requests = ClientLines(LogLevel.Info).Where(m => m.StartsWith("Request #", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, requests.Count);
        Assert.StartsWith("Request #0 - Service Call to a: Get ", requests[0]);
        Assert.StartsWith("Request #1 - Service Call to b: ", requests[1]);
        Assert.StartsWith("Request #2 - Service Call to c: ", requests[2]);
        Assert.Contains(ClientLines(LogLevel.Info), m => m.StartsWith("Response #2 - Service Call to c completed: ", StringComparison.Ordinal));
        Assert.Equal(3, ClientLines(LogLevel.Trace).Count(m => m == "Response succeeded!"));
    }

    [Fact]
    public void LogLines_MaskBodiesResponseValuesAndCredentialHeaders()
    {
        // The exchange ends on the web layer's threads: their lines count too.
        Capture.OnlyThread = null;
        // Each secret has its own text, so a failing check tells which place leaked: session,
        // response body, response header, request body or request header.
        _scope.Client.SetSession(BackendScope.SessionWithToken("tok-123"));
        _scope.Server.Script.Enqueue(ScriptedAnswer.Text(200, "{\"token\":\"answer-secret\"}", new Dictionary<string, string>
        {
            ["Set-Cookie"] = "sid=cookie-secret",
            ["X-Refresh-Token"] = "refresh-secret",
            ["X-Plain"] = "visible",
        }));

        var result = _scope.Run(_scope.Client.SimpleRequestString("p", WebMethod.Post, "{\"password\":\"body-secret\"}",
            new Dictionary<string, string> { ["Authorization"] = "token tok-123", ["x-api-secret"] = "header-secret", ["X-Api-Key"] = "key-secret" }, null));

        Assert.True(result.IsSuccessful);
        // Every line of every logger, exceptions and stack traces included, and the result's text.
        var everything = string.Join("\n", Capture.Lines.Select(l => l.Text)) + result;
        foreach (var secret in new[] { "tok-123", "answer-secret", "cookie-secret", "refresh-secret", "body-secret", "header-secret", "key-secret" })
        {
            Assert.DoesNotContain(secret, everything, StringComparison.Ordinal);
        }

        // The plain header has to be readable. It proves that header lines are logged at all,
        // without which the absence of the secrets would mean nothing.
        Assert.Contains("response.header: X-Plain = visible", everything, StringComparison.Ordinal);
        Assert.Contains("response.header: Set-Cookie = <masked>", everything, StringComparison.Ordinal);
        Assert.Contains("request.header: Authorization = <masked>", everything, StringComparison.Ordinal);
        var curl = Assert.Single(ClientLines(LogLevel.Trace), m => m.StartsWith("curl ", StringComparison.Ordinal));
        // Pins the whole line: the content type the client added comes first and stays readable,
        // the credential headers keep their names but lose their values, and the body is masked as
        // a whole.
        Assert.Equal("curl -i -X POST -H 'Content-Type:application/json' -H 'Authorization:<masked>' -H 'x-api-secret:<masked>' -H 'X-Api-Key:<masked>' -d \"<masked>\" "
            + _scope.Server.BaseUrl + "p", curl);
    }

    [Fact]
    public void SuccessText_MasksTheResponseValue()
    {
        _scope.Server.Script.Enqueue(ScriptedAnswer.Json("{\"token\":\"abc\"}"));

        var result = _scope.Run(_scope.Client.RequestString("p", WebMethod.Get));

        var text = result.ToString();
        Assert.StartsWith("Success: ResponseValue=<masked>, Request=Get " + _scope.Server.BaseUrl + "p", text);
        Assert.EndsWith(", IsRetryable=False", text);
        Assert.DoesNotContain("abc", text, StringComparison.Ordinal);
        // Neither the call nor ToString counts as checking the error, so logging a result does not
        // mark it as handled.
        Assert.False(result.IsErrorChecked);
    }

    [Fact]
    public void TraceOff_BuildsNoCurlLine()
    {
        // Keeps the same capture target for every logger but raises the level to Info, above the
        // Trace level of the curl line. It has to be in place before the call.
        Config.Current = new Config(new[] { new Config.LogConfig(true, LogLevel.Info, ".*", new[] { CaptureKey }) });

        _scope.Run(_scope.Client.RequestString("p", WebMethod.Post, "{}"));

        Assert.DoesNotContain(Capture.Lines, l => l.Message.StartsWith("curl", StringComparison.Ordinal));
        // Shows that capturing still works, so the missing curl line is due to the level and not
        // to an empty log.
        Assert.Contains(Capture.Lines, l => l.Message.StartsWith("Request #0", StringComparison.Ordinal));
    }
}
