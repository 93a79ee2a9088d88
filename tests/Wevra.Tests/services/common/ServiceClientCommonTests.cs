/*
 * Checks how ServiceClient ends its calls when a stub stands in for the network. Each test puts an
 * outcome in _web.SendOutcome, directly or through Answer, makes a call, and unwraps the finished
 * task with Done. It then compares the result, the requests recorded in _web.Created and the
 * captured log lines. The outcome must be set before the call, because the send happens inside it
 * and the task is expected to be complete on return.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.Net;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

public sealed class ServiceClientCommonTests : LoggingTest
{
    /// <summary>
    /// Its Created list holds the requests that got as far as being built, so an empty list proves
    /// that a call was refused before sending.
    /// </summary>
    private readonly StubWebClient _web = new();
    private readonly ImmediateThreadDispatcher _dispatcher = new();
    private readonly ServiceClient _client;

    public ServiceClientCommonTests()
    {
        // The URL only has to be well formed, since the stub answers instead of a server. A
        // timeout of zero means no limit, so no timer competes with the stub's outcome.
        var settings = new ServicesSettings.Builder
        {
            WevraAppId = "app",
            WevraServiceUrl = "http://127.0.0.1:9/",
            ServiceTimeoutTimeSpan = TimeSpan.Zero,
            ThreadDispatcher = _dispatcher,
        }.Build();
        _client = new ServiceClient(_web, settings);
    }

    public override void Dispose()
    {
        // Tests that dispose the client themselves reach this as a second Dispose, which has to be
        // harmless. The client goes before the dispatcher it was given.
        _client.Dispose();
        _dispatcher.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Demands a task that has already finished, so a call that would wait or fault fails the
    /// assert instead of blocking on Result. A failed service call still passes, because its error
    /// travels inside the ServiceClientResult.
    /// </summary>
    private static ServiceClientResult<T> Done<T>(Task<ServiceClientResult<T>> task)
    {
        Assert.True(task.IsCompletedSuccessfully);
        return task.Result;
    }

    /// <summary>
    /// The lambda runs during the send, so Created[^1] is the request being answered then, not one
    /// that existed when Answer was called. It passes no error arguments, so a test that needs a
    /// failed send builds its own WebResult.
    /// </summary>
    private void Answer(string text, int status = 200) =>
        _web.SendOutcome = () => Task.FromResult(new WebResult(_web.Created[^1], new BasicWebResponse(status, text, null, null)));

    /// <summary>
    /// The last two calls check disposal by themselves first and stop with the shorter message. On
    /// a live client with a null path, RequestJsonWithString passes that check and gets the longer
    /// message from the next one.
    /// </summary>
    public static TheoryData<string, string> DisposedCalls => new()
    {
        { "RequestString", "Service Client is disposed or uri is null" },
        { "RequestStringWithParams", "Service Client is disposed or uri is null" },
        { "RequestJson", "Service Client is disposed or uri is null" },
        { "SimpleRequestString", "Service Client is disposed or uri is null" },
        { "RequestJsonWithString", "Service Client is disposed" },
        { "SimpleRequestJson", "Service Client is disposed" },
    };

    [Theory]
    [MemberData(nameof(DisposedCalls))]
    public void DisposedClient_RefusesEveryCallWithoutSending(string call, string message)
    {
        _client.Dispose();

        // A new row in DisposedCalls needs its own arm here, since a name without one falls
        // through to SimpleRequestJson.
        var info = call switch
        {
            "RequestString" => Done(_client.RequestString("p", WebMethod.Get)).ErrorInfo,
            "RequestStringWithParams" => Done(_client.RequestString("p", WebMethod.Get, new Dictionary<string, object>())).ErrorInfo,
            "RequestJson" => Done(_client.RequestJson("p", WebMethod.Get)).ErrorInfo,
            "SimpleRequestString" => Done(_client.SimpleRequestString("p", WebMethod.Get, (string?)null, null, null)).ErrorInfo,
            "RequestJsonWithString" => Done(_client.RequestJsonWithString("p", WebMethod.Get, "{}")).ErrorInfo,
            _ => Done(_client.SimpleRequestJson("p", WebMethod.Get, null, null)).ErrorInfo,
        };

        Assert.Equal(TransportError.PreconditionFailed, info!.Error.ErrorType);
        Assert.Equal(message, info.Message);
        Assert.Empty(_web.Created);
        Assert.Contains(PreconditionLines, l => l.EndsWith("disposed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The two flags turn false into null, so that one Assert.Null covers booleans and references
    /// alike.
    /// </summary>
    public static TheoryData<string, Func<ServiceClient, object?>> Getters => new()
    {
        { "WaitForReady", c => c.WaitForReady() },
        { "HasUserAuth", c => c.HasUserAuth ? true : null },
        { "HasInternalAuth", c => c.HasInternalAuth ? true : null },
        { "Session", c => c.Session },
        { "Settings", c => c.Settings },
    };

    [Theory]
    [MemberData(nameof(Getters))]
    public void DisposedClient_AnswersEveryGetterWithNothing_LoggingTheFailedCheckOnce(string getter, Func<ServiceClient, object?> read)
    {
        // Session and internal auth are set first, so that an empty answer afterwards comes from
        // the disposal and not from values that were never there.
        _client.SetSession(BackendScope.SessionWithToken());
        _client.SetInternalAuth();
        _client.Dispose();

        Assert.Null(read(_client));
        // Exactly one line is allowed: a getter that went through another checked getter would log
        // the failure twice. Assert.True is used because it can name the failing row.
        Assert.True(PreconditionLines.Count(l => l.EndsWith(" disposed", StringComparison.Ordinal)) == 1, getter);
    }

    [Fact]
    public void AbsentPath_IsRefusedWithoutSending()
    {
        var text = Done(_client.RequestString(null, WebMethod.Get));
        var json = Done(_client.RequestJsonWithString(null, WebMethod.Post, "{}"));

        Assert.Equal(TransportError.PreconditionFailed, text.ErrorValue.ErrorType);
        Assert.Equal("Service Client is disposed or uri is null", json.ErrorInfo!.Message);
        Assert.Null(text.Request);
        Assert.Empty(_web.Created);
    }

    /// <summary>
    /// The answers are an array, no text, broken JSON and a bare string, all with status 200 and no
    /// transport error. The failure therefore comes from turning the text into a dictionary, and
    /// the caller can still inspect what was sent and received.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("\"text\"")]
    public void JsonCall_WhoseAnswerIsNotAnObject_CannotDeserialize_AndKeepsRequestAndResponse(string text)
    {
        Answer(text);

        var result = Done(_client.RequestJson("p", WebMethod.Get));

        Assert.Equal(TransportError.CouldNotDeserializeResponse, result.ErrorValue.ErrorType);
        Assert.NotNull(result.Request);
        Assert.Equal(text, result.Response!.Text);
        Assert.False(result.IsRetryable);
    }

    [Fact]
    public void JsonCall_ObjectAnswer_IsTheDictionary()
    {
        Answer("{\"a\":1,\"b\":[true]}");

        var result = Done(_client.SimpleRequestJson("p", WebMethod.Get, null, null));

        Assert.True(result.IsSuccessful);
        // JSON integers arrive as long, hence 1L.
        Assert.Equal(1L, result.ResponseValue["a"]);
    }

    /// <summary>
    /// The body "{}" is a valid object, so parsing it regardless of the failed send would make the
    /// call look successful. The transport error has to be passed on before any parsing.
    /// </summary>
    [Fact]
    public void JsonCall_FailedText_KeepsTheTransportError()
    {
        Answer("{}", 500);
        _web.SendOutcome = () => Task.FromResult(new WebResult(_web.Created[^1], new BasicWebResponse(500, "{}", null, null), true,
            WebError.Status, "bad", null, null));

        var result = Done(_client.RequestJson("p", WebMethod.Get));

        Assert.Equal(TransportError.InternalError, result.ErrorValue.ErrorType);
        Assert.True(result.IsRetryable);
        Assert.Equal(500, result.Response!.Status);
    }

    /// <summary>
    /// An exception from the web client is not converted into a failed result: the returned task
    /// itself faults, which is why Done is not used. The task wraps the exception in an
    /// AggregateException, so the same instance is found in InnerException.
    /// </summary>
    [Fact]
    public void FaultedSend_FaultsTheCallWithItsException()
    {
        var boom = new InvalidOperationException("boom");
        _web.SendOutcome = () => Task.FromException<WebResult>(boom);

        var task = _client.RequestJson("p", WebMethod.Get);

        Assert.True(task.IsFaulted);
        Assert.Same(boom, task.Exception!.InnerException);
        Assert.Contains(Capture.Lines, l => l.Message == "Response #0 - Service Call to p resulted in an exception." && l.Exception == boom);
    }

    /// <summary>
    /// Unlike a fault, a canceled send completes the task normally and reports the cancellation in
    /// the result. Task.FromCanceled needs a token that is already canceled, hence the true.
    /// </summary>
    [Fact]
    public void CanceledSend_IsUnknownAndNotRetryable()
    {
        _web.SendOutcome = () => Task.FromCanceled<WebResult>(new CancellationToken(true));

        var result = Done(_client.RequestString("p", WebMethod.Get));

        Assert.Equal(TransportError.Unknown, result.ErrorValue.ErrorType);
        Assert.Equal("Web request canceled.", result.ErrorInfo!.Message);
        Assert.False(result.IsRetryable);
        Assert.Null(result.Response);
        Assert.Contains(Capture.Lines, l => l.Message == "Response #0 - Service Call to p was canceled.");
    }

    /// <summary>
    /// The first call takes the one-shot headers and then fails to serialize, so nothing is sent.
    /// The second call must not inherit them: a leftover "x" would show up on the single request
    /// that was created.
    /// </summary>
    [Fact]
    public void ParametersTheCodecCannotWrite_AreNotSentAndDropTheOneShotHeaders()
    {
        _client.SetAdditionnalHeaders(new Dictionary<string, string> { ["x"] = "1" });
        var parameters = new Dictionary<string, object> { ["bad"] = new Unwritable() };

        var result = Done(_client.RequestString("p", WebMethod.Post, parameters));
        Answer("{}");
        Done(_client.RequestString("p", WebMethod.Get));

        Assert.Equal(TransportError.CouldNotSerializeRequest, result.ErrorValue.ErrorType);
        var sent = Assert.Single(_web.Created);
        Assert.False(sent.Headers.ContainsKey("x"));
    }

    /// <summary>
    /// MinimalClient does not override the overload that takes text, so the inherited body answers,
    /// with a completed failure rather than an exception.
    /// </summary>
    [Fact]
    public void BaseSimpleCallWithText_IsUnimplemented()
    {
        var result = Done(new MinimalClient().SimpleRequestString("p", WebMethod.Get, "{}", null, null));

        Assert.Equal(TransportError.Unknown, result.ErrorValue.ErrorType);
        Assert.Equal("Calling an unimplemented virtual method.", result.ErrorInfo!.Message);
    }

    /// <summary>
    /// Missing constructor arguments are logged as an error under the client's type name and do not
    /// throw. The object stays usable, but it refuses calls with the same error as a disposed
    /// client.
    /// </summary>
    [Fact]
    public void ClientWithoutWebClientOrSettings_StoresNeither_AndRefusesCalls()
    {
        using var client = new ServiceClient(null, null);

        var result = Done(client.RequestString("p", WebMethod.Get));

        Assert.Equal(TransportError.PreconditionFailed, result.ErrorValue.ErrorType);
        Assert.Null(client.Settings);
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error && l.Name == typeof(ServiceClient).FullName);
    }

    /// <summary>
    /// A parameter value whose ToString throws, which makes writing the request parameters fail.
    /// </summary>
    private sealed class Unwritable
    {
        public override string ToString() => throw new NotSupportedException("no text");
    }

    private sealed class MinimalClient : StubServiceClient
    {
        public override bool HasUserAuth => false;
    }
}
