/*
 * Checks how ServiceUtils turns the outcome of a service call into a parsed value or an error of
 * the caller's own enum. Failed and Succeeded build finished results without network traffic; Sync
 * and Task hand them to the two map-taking ExtractResponse forms, one working on the result and
 * one on a task of it, so a test can compare both. Further tests cover the forms without a map,
 * the checks on headers and on the JSON body, and IgnoreErrors. Log lines are asserted through
 * UtilsLines, which filters the captured lines by logger name.
 */
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

public sealed class ServiceUtilsTests : LoggingTest
{
    /// <summary>
    /// The values are negative because the body check turns a positive error code into its negative
    /// before looking it up: code 12 becomes -12 and so Twelve.
    /// </summary>
    public enum TestError
    {
        Unknown = -1,
        Internal = -2,
        Auth = -10,
        Expired = -11,
        Twelve = -12,
    }

    private const string UtilsLogger = "Wevra.Wdk.Services.Common.ServiceUtilsLog";
    /// <summary>
    /// Only carried inside the results; it is never sent.
    /// </summary>
    private static readonly WebRequestManual Request = new(WebMethod.Get, "http://127.0.0.1:9/p", null);

    /// <summary>
    /// A null category or message leaves its header out altogether, which is a different case from
    /// an empty header.
    /// </summary>
    private static BasicWebResponse Response(int status, string? category, string? message, string text = "")
    {
        var headers = new Dictionary<string, string>();
        if (category is not null) headers["ERROR-CATEGORY"] = category;
        if (message is not null) headers["ERROR-MESSAGE"] = message;
        return new BasicWebResponse(status, text, null, headers);
    }

    /// <summary>
    /// Builds a failure whose parts agree with each other: the text "Web request error." comes only
    /// with InternalError, and the last argument is true only for Timeout. The inner error holds
    /// the web error that the network-problem cases vary.
    /// </summary>
    private static ServiceClientResult<string> Failed(IWebResponse? response, TransportError error = TransportError.InternalError, WebError web = WebError.Status) =>
        new(error, Request, response, error == TransportError.InternalError ? "Web request error." : null,
            new ErrorInfo<WebErrorInfo<WebError>>(new WebErrorInfo<WebError>(web, Request, response), "web says no"), error == TransportError.Timeout);

    private static ServiceClientResult<string> Succeeded(IWebResponse response) => new(response.Text ?? "", Request, response);

    /// <summary>
    /// Asserts completion first, since reading Result of an unfinished task would block the test
    /// instead of failing it.
    /// </summary>
    private static T Done<T>(System.Threading.Tasks.Task<T> task)
    {
        Assert.True(task.IsCompleted);
        return task.Result;
    }

    private IEnumerable<CapturedLine> UtilsLines => Capture.Lines.Where(l => l.Name == UtilsLogger);

    /// <summary>
    /// Returns the error untouched through the last callback, so tests can inspect it. The success
    /// callback yields null because these tests pass only failures here.
    /// </summary>
    private static ErrorInfo<TestError> Sync(ServiceClientResult<string> content, IDictionary<string, object>? map) =>
        ServiceUtils.ExtractResponse(content, map, TestError.Unknown, TestError.Internal, _ => (ErrorInfo<TestError>)null!, e => e);

    /// <summary>
    /// Inside this class the name Task means this method, which is why the framework type is
    /// written out in full elsewhere.
    /// </summary>
    private static Result<int, TestError> Task(ServiceClientResult<string> content, IDictionary<string, TestError>? map) =>
        ServiceUtils.ExtractResponse(System.Threading.Tasks.Task.FromResult(content), map, TestError.Unknown, TestError.Internal, s => s.Length).Result;

    /// <summary>
    /// A key matches when it is contained in the category or, as in the third case, in the message.
    /// Without a match the task form reports both as category|message, and a missing message leaves
    /// nothing after the bar.
    /// </summary>
    public static TheoryData<string, string?, string?, TestError, string> MapCases => new()
    {
        // map order, category, message, expected error, expected message of the task form
        { "general first", "pbr.auth.Expired", "m", TestError.Auth, "m" },
        { "specific first", "pbr.auth.Expired", "m", TestError.Expired, "m" },
        { "general first", null, "about pbr.auth here", TestError.Auth, "about pbr.auth here" },
        { "general first", "PBR.AUTH.EXPIRED", "m", TestError.Unknown, "Error unrecognized: PBR.AUTH.EXPIRED|m" },
        { "general first", "svc.Other", null, TestError.Unknown, "Error unrecognized: svc.Other|" },
    };

    [Theory]
    [MemberData(nameof(MapCases))]
    public void ErrorMap_FirstMatchingEntryInMapOrderWins_CaseSensitive(string order, string? category, string? message, TestError expected,
        string taskMessage)
    {
        // Both keys are contained in pbr.auth.Expired, so the order of the entries alone decides
        // between Auth and Expired.
        var general = new KeyValuePair<string, TestError>("pbr.auth", TestError.Auth);
        var specific = new KeyValuePair<string, TestError>("pbr.auth.Expired", TestError.Expired);
        // The test relies on the dictionary enumerating its entries in the order they were added.
        var map = new Dictionary<string, TestError>(order == "general first" ? [general, specific] : [specific, general]);
        var content = Failed(Response(403, category, message));

        var result = Task(content, map);
        // Uses a fresh result, so the IsErrorChecked assert on content below can be met only by
        // the task form. The values are boxed because the synchronous form takes a map to object.
        var sync = Sync(Failed(Response(403, category, message)), map.ToDictionary(p => p.Key, p => (object)p.Value));

        Assert.Equal(expected, result.ErrorValue);
        Assert.Equal(taskMessage, result.ErrorInfo!.Message);
        Assert.Equal(expected, sync.Error);
        Assert.True(content.IsErrorChecked);
    }

    [Fact]
    public void FailedCallWithoutErrorHeaders_TaskFormSaysSo_SyncFormForwardsTheTransportError()
    {
        // With neither header there is nothing to map. Both forms answer Internal, but the task
        // form has its own message and keeps the transport error as the inner error, while the
        // synchronous form passes on the transport error's message and logs it.
        var task = Task(Failed(Response(500, null, null)), new Dictionary<string, TestError>());
        var sync = Sync(Failed(Response(500, null, null)), null);

        Assert.Equal(TestError.Internal, task.ErrorValue);
        Assert.Equal("Error occured, but no error headers were provided.", task.ErrorInfo!.Message);
        Assert.Equal(TransportError.InternalError, ((WebErrorInfo<TransportError>)task.ErrorInfo.InnerError!.Error!).ErrorType);
        Assert.Equal(TestError.Internal, sync.Error);
        Assert.Equal("Web request error.", sync.Message);
        Assert.Contains(UtilsLines, l => l.Level == LogLevel.Error && l.Message.StartsWith(
            "Some other transport error occurred.  Forwarding along original error.  Result: Error: Info=", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(WebError.NoInternet, true)]
    [InlineData(WebError.NoDns, true)]
    [InlineData(WebError.Timeout, true)]
    [InlineData(WebError.NetworkingError, true)]
    [InlineData(WebError.SslError, false)]
    public void Sync_NetworkProblemsAreInternalErrorsLoggedAtInfo(WebError web, bool networkProblem)
    {
        // The error headers are present in every case, so the web error is looked at before them:
        // a network problem gives Internal, while SslError falls through to the headers, where no
        // map leaves Unknown with message "m".
        var sync = Sync(Failed(Response(0, "c", "m"), web: web), null);

        Assert.Equal(networkProblem ? TestError.Internal : TestError.Unknown, sync.Error);
        Assert.Equal(networkProblem ? "Web request error." : "m", sync.Message);
        Assert.Equal(networkProblem, UtilsLines.Any(l => l.Level == LogLevel.Info &&
            l.Message.StartsWith("Network connection problem or Internet is unreachable.", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(TransportError.Timeout, LogLevel.Trace, "Timeout: null response. Result: ")]
    [InlineData(TransportError.InternalError, LogLevel.Error, "Null response.  Result: ")]
    public void NoResponse_IsAnInternalError(TransportError error, LogLevel level, string logged)
    {
        var sync = Sync(Failed(null, error), null);
        var task = Task(Failed(null, error), null);

        Assert.Equal((TestError.Internal, "No response."), (sync.Error, sync.Message));
        Assert.Equal((TestError.Internal, "No response."), (task.ErrorValue, task.ErrorInfo!.Message));
        // Both forms have run by now, so a single match means that only one of them writes this
        // line. A timeout is logged at Trace, other failures without a response at Error.
        var line = Assert.Single(UtilsLines, l => l.Message.StartsWith(logged, StringComparison.Ordinal));
        Assert.Equal(level, line.Level);
    }

    [Fact]
    public void SuccessParserThatThrows_IsAnUnknownError()
    {
        var content = Succeeded(Response(200, null, null, "x"));

        // The exception from the parser does not escape. It becomes an Unknown error, which goes
        // through the error callback like any other, here giving the enum's number.
        var sync = ServiceUtils.ExtractResponse<string, TestError, int>(content, null, TestError.Unknown, TestError.Internal,
            _ => throw new FormatException("bad"), e => (int)e.Error);
        var task = Done(ServiceUtils.ExtractResponse<int, TestError, string>(System.Threading.Tasks.Task.FromResult(content), TestError.Unknown,
            TestError.Internal, _ => throw new FormatException("bad")));
        // This form has no error enum; its callback gets the error and a flag, which is false here
        // and gives "False" at the end of the text.
        var light = ServiceUtils.ExtractResponse<string, string>(content, _ => throw new FormatException("bad"), (e, retry) => e!.Message + retry);

        Assert.Equal((int)TestError.Unknown, sync);
        Assert.Equal("An exception occured while parsing the response.", task.ErrorInfo!.Message);
        Assert.Equal("Unexpected response.False", light);
    }

    [Fact]
    public void TaskForms_CanceledAndFaultedAntecedents_AreInternalErrors()
    {
        // Task.FromCanceled accepts only a token that is already canceled.
        var canceled = Done(ServiceUtils.ExtractResponse<int, TestError, string>(System.Threading.Tasks.Task.FromCanceled<ServiceClientResult<string>>(
            new CancellationToken(true)), TestError.Unknown, TestError.Internal, s => s.Length));
        var faulted = Done(ServiceUtils.CheckIfResponseSuccessful(System.Threading.Tasks.Task.FromException<ServiceClientResult<string>>(
            new InvalidOperationException("x")), new Dictionary<string, TestError>(), TestError.Unknown, TestError.Internal));

        Assert.Equal("ExtractResponse antecedent was canceled.", canceled.ErrorInfo!.Message);
        Assert.Equal("CheckIfResponseSuccessful antecedent was faulted.", faulted.ErrorInfo!.Message);
        // The task's own AggregateException is passed on, with the InvalidOperationException
        // inside it.
        Assert.IsType<AggregateException>(faulted.ErrorInfo.Exception);
    }

    [Fact]
    public void TaskFormWithoutMap_AnyFailureIsNotSuccessful()
    {
        // Without a map the category header is not interpreted: pbr.auth gives the general
        // Internal error and not a specific one.
        var result = Done(ServiceUtils.ExtractResponse<int, TestError, string>(System.Threading.Tasks.Task.FromResult(Failed(Response(403, "pbr.auth", "m"))),
            TestError.Unknown, TestError.Internal, s => s.Length));

        Assert.Equal((TestError.Internal, "ExtractResponse antecedent was not successful."), (result.ErrorValue, result.ErrorInfo!.Message));
    }

    /// <summary>
    /// The columns are call success, category, expected error and expected message. A successful
    /// call with a category header still becomes a failure, while missing headers are an error only
    /// for a failed call.
    /// </summary>
    public static TheoryData<bool, string?, TestError?, string?> HeaderChecks => new()
    {
        { true, null, null, null },
        { true, "pbr.auth.x", TestError.Auth, "m" },
        { true, "svc.other", TestError.Unknown, "Error unrecognized: svc.other|m" },
        { false, null, TestError.Internal, "Error occured, but no error headers were provided." },
        { false, "pbr.auth.x", TestError.Auth, "m" },
    };

    [Theory]
    [MemberData(nameof(HeaderChecks))]
    public void HeaderCheck_MapsErrorHeadersEvenOnSuccessfulCalls(bool succeeded, string? category, TestError? expected, string? message)
    {
        var response = Response(succeeded ? 200 : 500, category, category is null ? null : "m");
        var content = succeeded ? Succeeded(response) : Failed(response);

        var result = Done(ServiceUtils.CheckIfResponseSuccessful(System.Threading.Tasks.Task.FromResult(content),
            new Dictionary<string, TestError> { ["pbr.auth"] = TestError.Auth }, TestError.Unknown, TestError.Internal));

        Assert.Equal(expected is null, result.IsSuccessful);
        if (expected is { } error) Assert.Equal((error, message), (result.ErrorValue, result.ErrorInfo!.Message));
    }

    /// <summary>
    /// A status of 0 means success even when an error object is present. Otherwise the code is read
    /// from error or error_data and made negative if it is not already: 12 gives -12 (Twelve), -11
    /// stays Expired, and 7 gives -7, which the enum lacks, so Unknown carries the number in its
    /// message. A missing code, error object or status gives Internal.
    /// </summary>
    public static TheoryData<string, TestError?, string?> BodyChecks => new()
    {
        { "{\"status\":0}", null, null },
        { "{\"status_code\":0,\"error\":{\"code\":10,\"message\":\"m\"}}", null, null },
        { "{\"status_code\":3,\"error_data\":{\"code\":12,\"message\":\"m\"}}", TestError.Twelve, "m" },
        { "{\"status\":3,\"error\":{\"code\":-11,\"message\":\"neg\"}}", TestError.Expired, "neg" },
        { "{\"status\":3,\"error\":{\"code\":7,\"message\":\"m\"}}", TestError.Unknown, "[Unknown Error Code: -7] m" },
        { "{\"status\":3}", TestError.Internal, "Unable to parse error info" },
        { "{\"status\":3,\"error\":{\"message\":\"m\"}}", TestError.Internal, "Unable to parse error info" },
        { "{\"other\":1}", TestError.Internal, "Unable to parse status/status_code from response data." },
    };

    [Theory]
    [MemberData(nameof(BodyChecks))]
    public void BodyCheck_ReadsStatusAndTheErrorObject(string body, TestError? expected, string? message)
    {
        // The check works on this parsed dictionary, the content of the result.
        var json = (Dictionary<string, object>)Wevra.Core.JsonUtil.Json.Deserialize(body)!;
        var content = new ServiceClientResult<Dictionary<string, object>>(json, Request, new BasicWebResponse(200, body, null, null));

        var result = Done(ServiceUtils.CheckIfResponseSuccessful(System.Threading.Tasks.Task.FromResult(content), TestError.Unknown, TestError.Internal));

        Assert.Equal(expected is null, result.IsSuccessful);
        if (expected is { } error) Assert.Equal((error, message), (result.ErrorValue, result.ErrorInfo!.Message));
    }

    [Fact]
    public void GetErrorInfo_RefusesAnErrorTypeThatIsNoEnum()
    {
        // The string argument makes TError a string, which compiles; the enum rule is enforced
        // only at run time.
        var e = Assert.Throws<ArgumentException>(() => ServiceUtils.GetErrorInfo(new Dictionary<string, object>(), "not an enum"));
        Assert.Equal("TError must be an enum", e.Message);
    }

    [Fact]
    public void IgnoreErrors_MarksAFinishedResultRead()
    {
        var result = Failed(null);

        // The task is already complete, and the assert below expects the mark as soon as the call
        // returns, with no waiting.
        ServiceUtils.IgnoreErrors(System.Threading.Tasks.Task.FromResult(result));
        // A null task is accepted. The type argument is spelled out because it cannot be inferred
        // from null.
        ServiceUtils.IgnoreErrors<Result>(null);

        Assert.True(result.IsErrorChecked);
    }
}
