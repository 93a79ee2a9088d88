/*
 * Checks two layers on top of ServiceClient: ServiceClientDecorator, which forwards calls to a
 * wrapped client with its own settings as the default, and ServiceClientBaseUtils.BatchRaw, which
 * packs several requests into one call to _batch and splits the answer into one reader per entry.
 * The tests talk to local servers and look at what those recorded. A scripted answer must be
 * queued before the call that is to receive it, and _scope.Run takes the task to its result.
 */
using System.Collections.ObjectModel;
using LocalBackend;
using Wevra.Core.JsonUtil;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

public sealed class ServiceClientDecoratorTests : LoggingTest
{
    private BackendScope _scope = new();

    public override void Dispose()
    {
        _scope.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Decorator_SendsDefaultCallsToItsOwnBaseUrl_AndExplicitSettingsWhereTheySay()
    {
        // With three servers in play, the one that receives a request shows whose settings chose
        // its URL: the decorator's, the call's or the wrapped client's.
        using var own = BackendServer.StartNew();
        using var third = BackendServer.StartNew();
        var decorator = new ServiceClientDecorator(_scope.Client, _scope.SettingsFor(own, appId: "decorated"));
        // The session is set on the wrapped client, yet its token appears on a decorated call: the
        // decorator changes the settings but shares the session.
        _scope.Client.SetSession(BackendScope.SessionWithToken());

        _scope.Run(decorator.RequestJson("a", WebMethod.Get));
        _scope.Run(decorator.RequestString("b", WebMethod.Post, new Dictionary<string, object> { ["x"] = 1L }));
        // Settings given with a call beat the decorator's own.
        _scope.Run(decorator.RequestJson("c", WebMethod.Get, null, _scope.SettingsFor(third)));

        Assert.Equal(["/a", "/b"], own.Requests.Select(r => r.Path));
        Assert.All(own.Requests, r => Assert.Equal("decorated", r.Header("app-id")));
        Assert.Equal("token secret-token", own.Requests[0].Header("Authorization"));
        Assert.Equal("/c", Assert.Single(third.Requests).Path);
        Assert.Equal(0, _scope.Server.RequestCount);
    }

    [Fact]
    public void DecoratorWithoutSettings_BehavesLikeTheClient_SharingSessionAndReadiness()
    {
        var decorator = new ServiceClientDecorator(_scope.Client, null);
        var ready = 0;
        // Attached before SetSession, which makes the client ready. A count of one shows that the
        // event passes through the decorator without being raised twice.
        decorator.Ready += (_, _) => ready++;

        decorator.SetSession(BackendScope.SessionWithToken());
        _scope.Run(decorator.RequestString("p", WebMethod.Get));

        Assert.Same(_scope.Settings, decorator.Settings);
        Assert.Same(_scope.Client.Session, decorator.Session);
        Assert.True(decorator.HasUserAuth);
        Assert.Same(_scope.Client.WaitForReady(), decorator.WaitForReady());
        Assert.Equal(1, ready);
        Assert.Equal("/p", Assert.Single(_scope.Server.Requests).Path);
    }

    /// <summary>
    /// A null client is logged in the constructor and does not throw. Even the valid settings
    /// passed along are not exposed, and calls come back as failed results.
    /// </summary>
    [Fact]
    public void DecoratorWithoutClient_LogsTheCheckAndRefusesCalls()
    {
        var decorator = new ServiceClientDecorator(null, _scope.Settings);

        var result = _scope.Run(decorator.RequestString("p", WebMethod.Get));

        Assert.Contains(PreconditionLines, l => l.EndsWith("decoratedInstance", StringComparison.Ordinal));
        Assert.False(result.IsSuccessful);
        Assert.Null(decorator.Settings);
        Assert.False(decorator.HasUserAuth);
    }

    /// <summary>
    /// The decorator owns the client it wraps: disposing it ends that client for other holders too.
    /// A null from WaitForReady is the sign of a disposed client.
    /// </summary>
    [Fact]
    public void Dispose_DisposesTheDecoratedClient()
    {
        var decorator = new ServiceClientDecorator(_scope.Client, null);

        decorator.Dispose();

        Assert.Null(_scope.Client.WaitForReady());
    }

    [Fact]
    public void BatchRaw_WritesOneObjectPerEntry_BlankPayloadAsNone_AndReadsEachAnswer()
    {
        // Status 207 counts as success. The "other" array in front shows that unknown keys are
        // skipped, and the object, array and null entries show that an entry may be any JSON
        // value.
        _scope.Server.Script.Enqueue(ScriptedAnswer.Text(207, "{\"other\":[1],\"responses\":[{\"status\":200},[2,3],null]}"));
        // One entry has a payload, one has headers only, and one has a payload of nothing but
        // whitespace, which is treated like null.
        PbrBatchRequest[] requests =
        [
            new(WebMethod.Post, "track/events", "{\"a\":[1]}", null),
            new(WebMethod.Delete, "x", null, new Dictionary<string, string> { ["h"] = "v" }),
            new(WebMethod.Get, "y", " \r\n", null),
        ];

        var result = _scope.Run(ServiceClientBaseUtils.BatchRaw(_scope.Client, requests));

        var sent = _scope.Server.LastRequest!;
        Assert.Equal("/_batch", sent.Path);
        Assert.Equal(BackendScope.AppId, sent.Header("app-id"));
        // The payload is embedded as JSON and not as a quoted string. Absent payloads and headers
        // leave out their keys instead of writing null.
        Assert.Equal("{\"requests\":[{\"method\":\"POST\",\"url\":\"track/events\",\"payload\":{\"a\":[1]}},"
            + "{\"method\":\"DELETE\",\"url\":\"x\",\"headers\":{\"h\":\"v\"}},{\"method\":\"GET\",\"url\":\"y\"}]}", sent.BodyText);
        Assert.True(result.IsSuccessful);
        Assert.Equal(["{\"status\":200}", "[2,3]", "null"], result.SuccessValue.Select(r => Json.Serialize(r.ReadObject())));
    }

    /// <summary>
    /// A missing key, an empty array and a null all give an empty collection, so callers need no
    /// null check on a success.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"responses\":[]}")]
    [InlineData("{\"responses\":null}")]
    public void BatchRaw_WithoutResponses_IsAnEmptySuccess(string answer)
    {
        _scope.Server.Script.Enqueue(ScriptedAnswer.Json(answer));

        var result = _scope.Run(ServiceClientBaseUtils.BatchRaw(_scope.Client, []));

        Assert.Empty(result.SuccessValue);
    }

    /// <summary>
    /// The rows are text that is no JSON, an answer cut off after its first entry, and valid JSON
    /// whose root is an array. An entry already read does not rescue the second: the whole batch
    /// fails.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"responses\":[{\"status\":200},")]
    [InlineData("[1]")]
    public void BatchRaw_AnswerThatCannotBeRead_FailsWithItsStatus_InsteadOfFaulting(string answer)
    {
        _scope.Server.Script.Enqueue(ScriptedAnswer.Json(answer));

        var task = ServiceClientBaseUtils.BatchRaw(_scope.Client, []);
        var result = _scope.Run(task);

        // The parse failure must end up in the result. The status stays 200 because the server did
        // answer, and the category names the transport error instead of a server code.
        Assert.Equal(TaskStatus.RanToCompletion, task.Status);
        Assert.False(result.IsSuccessful);
        Assert.Equal((200, "CouldNotDeserializeResponse"), (result.ErrorValue.HttpCode, result.ErrorValue.Category));
        Assert.Contains(Capture.Lines, l => l.Level == Wevra.Core.WLogger.LogLevel.Error && l.Message == "Could not read the batch answer.");
    }

    /// <summary>
    /// When the server reports an error, category and message are the server's own and not the name
    /// of a transport error.
    /// </summary>
    [Fact]
    public void BatchRaw_ErrorStatus_GivesTheStatusAndErrorHeaders()
    {
        _scope.Server.Script.Enqueue(ScriptedAnswer.Error(400, "pbr.bad", "no"));

        var result = _scope.Run(ServiceClientBaseUtils.BatchRaw(_scope.Client, [new(WebMethod.Get, "a", null, null)]));

        var error = result.ErrorValue;
        Assert.Equal((400, "pbr.bad", "no"), (error.HttpCode, error.Category, error.Message));
    }

    [Fact]
    public void BatchRaw_NoAnswerAtAll_FailsWithStatusZeroAndTheTransportError()
    {
        // The answer comes at 150 ms against a timeout of 40 ms, so there is no HTTP status to
        // report and HttpCode is 0.
        _scope.Dispose();
        _scope = new BackendScope(timeout: TimeSpan.FromMilliseconds(40));
        var scope = _scope;
        scope.Server.Script.Enqueue(ScriptedAnswer.Json("{}").After(TimeSpan.FromMilliseconds(150)));

        Result<ReadOnlyCollection<JsonReader>, PbrBatchError> result = scope.Run(ServiceClientBaseUtils.BatchRaw(scope.Client, []));

        Assert.Equal((0, "Timeout"), (result.ErrorValue.HttpCode, result.ErrorValue.Category));
    }
}
