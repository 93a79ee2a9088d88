/*
 * Covers the experiment service's two calls, assignments and event logging, from the request body
 * to the results built from the reply. Failures are checked at three levels: a precondition that
 * stops the call before a request, an error that fails the whole call, and an error held by one
 * entry while the call succeeds. The constructor sets a session and builds the service over the
 * scope's client and settings. Assign makes a plain production call and AssignAnswered queues a
 * reply for it first; tests needing other arguments call the service directly.
 */
using System.Text.Json;
using LocalBackend;
using Wevra.Core.Platform;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Identity;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Orvo;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Experiments;

public sealed class OrvoServiceTests : LoggingTest
{
    /// <summary>
    /// The order counts: the test of the backend's own assignments expects the result's keys in the
    /// same sequence.
    /// </summary>
    private static readonly string[] GameExperiments =
        ["plx_metrics", "plx_local_notifications", "plx_ratepopup", "plx_adcontrols", "plx_prediction_texts", "plx_currency"];

    private readonly BackendScope _scope = new();
    private readonly OrvoService _service;

    public OrvoServiceTests()
    {
        _scope.Client.SetSession(BackendScope.SessionWithToken());
        _service = new OrvoService(_scope.Client, _scope.Settings);
    }

    public override void Dispose()
    {
        _scope.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Lets null names through; the null-forgiving operator changes nothing at run time, so the
    /// service's own filtering is what gets tested.
    /// </summary>
    private AssignmentsResult Assign(params string?[] experiments) =>
        _scope.Run(_service.Assignments(experiments!, null, null, OrvoEnvironment.Production, false));

    /// <summary>
    /// Takes only the data part, as EnvelopeData adds the envelope; a test that needs a damaged
    /// envelope must script the whole body. The reply need not mention the requested name e,
    /// because results are keyed by the names in the reply.
    /// </summary>
    private AssignmentsResult AssignAnswered(string dataJson)
    {
        _scope.Server.Script.Enqueue(ScriptedAnswer.EnvelopeData(dataJson));
        return Assign("e");
    }

    [Fact]
    public void GamesExperiments_AreAssignedByTheBackend_WithTheirVariantsAndVariables()
    {
        var install = _scope.Server.IdentityStore.CreateAccount(BackendScope.AppId, null);
        // Replaces the constructor's session with one whose token and wid belong to an account on
        // the backend. No answer is scripted here, so the assignments are the backend's own.
        _scope.Client.SetSession(BackendScope.SessionWithToken(install.Token, wid: install.PlayerId));

        var result = _scope.Run(_service.Assignments(GameExperiments, null, null, OrvoEnvironment.Production, false));

        Assert.True(result.IsSuccessful);
        Assert.Equal(GameExperiments, result.Assignments!.Keys);
        Assert.All(result.Assignments.Values, a => Assert.Equal("A", a.Variant));
        Assert.Equal("3", result.Assignments["plx_currency"].Variables!["skipBalance"]);
        Assert.Equal("plx_currency:A", result.Assignments["plx_currency"].Payload);
    }

    [Fact]
    public void Request_CarriesTheBodyInOrder_LeavingOutEmptyNames()
    {
        // Null and the empty string are each dropped with a precondition line, so four names leave
        // two assignments and two lines.
        Assign("plx_metrics", null, "", "plx_currency");

        using var body = JsonDocument.Parse(_scope.Server.LastRequest!.BodyText);
        var root = body.RootElement;
        // EnumerateObject yields properties in document order, so this fixes the order of the keys
        // as well as their presence.
        Assert.Equal(["appId", "clientId", "debug", "wid", "assignments", "environment", "includeGamewideExperiments", "attributes"],
            root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(BackendScope.AppId, root.GetProperty("appId").GetString());
        Assert.Equal((int)DeviceInfo.ClientId, root.GetProperty("clientId").GetInt32());
        // The call names no user, so the wid is the session's, and it is sent as a JSON string
        // rather than a number.
        Assert.Equal("7", root.GetProperty("wid").GetString());
        Assert.Equal("""[{"experiment":"plx_metrics"},{"experiment":"plx_currency"}]""", root.GetProperty("assignments").GetRawText());
        Assert.Equal("production", root.GetProperty("environment").GetString());
        // Missing attributes are written as an explicit null; the key itself stays in the body.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("attributes").ValueKind);
        Assert.Equal(2, PreconditionLines.Count(l => l.Contains("!string.IsNullOrEmpty(experiment)", StringComparison.Ordinal)));
        Assert.Equal("POST /optimize/v3/assignments", _scope.Server.LastRequest.Method + " " + _scope.Server.LastRequest.Path);
    }

    [Fact]
    public void EmptyExperimentList_StillPosts()
    {
        // An empty list passes the checks and is sent, unlike a null list, which is refused before
        // any request.
        Assign();

        Assert.Contains("\"assignments\":[]", _scope.Server.LastRequest!.BodyText, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row breaks one precondition: user authorisation accepts no named user, internal
    /// authorisation requires one, and both a session and a list that is not null are needed.
    /// </summary>
    [Theory]
    [InlineData("user under user authorisation")]
    [InlineData("no user under internal authorisation")]
    [InlineData("no authorisation")]
    [InlineData("no experiments")]
    public void FailedChecks_FailWithInternalError_BeforeAnyRequest(string kind)
    {
        if (kind == "no authorisation") _scope.Client.SetSession(null);
        if (kind == "no user under internal authorisation") _scope.Client.SetInternalAuth();
        Wid? user = kind == "user under user authorisation" ? new Wid(5) : null;

        var result = _scope.Run(_service.Assignments(kind == "no experiments" ? null! : GameExperiments, null, user, OrvoEnvironment.Staging, true));

        Assert.Equal(OrvoServiceError.InternalError, result.ErrorValue);
        Assert.False(string.IsNullOrEmpty(result.ErrorInfo!.Message));
        Assert.Equal(0, _scope.Server.RequestCount);
    }

    [Fact]
    public void ReplyEntries_BecomeResults_AndAnEmptyVariantIsAFailedEntry()
    {
        // Mixes good, failed and unusable elements to show that one failed entry leaves the others
        // intact. Elements that are not objects, such as "skipped" and 7, are passed over without
        // failing the call.
        var result = AssignAnswered("""
            [
              {"experiment":"a","variant":"v1","variables":{"n":3,"t":"x","gone":null},"eventPayload":""},
              {"experiment":"b","variant":""},
              {"experiment":"c","error":{"code":"EXPERIMENT_DOES_NOT_EXIST","message":"no such"}},
              {"experiment":"d","error":{"code":"NOT_A_THING","message":"m"}},
              {"experiment":"a","variant":"v2","eventPayload":"p"},
              "skipped", 7
            ]
            """);

        var entries = result.Assignments!;
        // Seven elements give four keys: the second a replaces the first, and the last two leave
        // no entry.
        Assert.Equal(["a", "b", "c", "d"], entries.Keys);
        Assert.Equal(("v2", "p"), (entries["a"].Variant, entries["a"].Payload));
        // The later a carries no variables, and the result is an empty dictionary, neither null
        // nor the n and t of the entry it replaced.
        Assert.Empty(entries["a"].Variables!);
        Assert.Equal((AssignmentError.VariantNotFound, "The assignment has an empty variant."), (entries["b"].ErrorValue, entries["b"].ErrorInfo!.Message));
        Assert.Null(entries["b"].Variant);
        Assert.Equal((AssignmentError.ExperimentDoesNotExist, "no such"), (entries["c"].ErrorValue, entries["c"].ErrorInfo!.Message));
        // A code outside the known names costs the server's message: m gives way to a fixed text,
        // and the exception is kept beside it.
        Assert.Equal((AssignmentError.Unknown, "Exception parsing error code."), (entries["d"].ErrorValue, entries["d"].ErrorInfo!.Message));
        Assert.NotNull(entries["d"].ErrorInfo!.Exception);
    }

    [Fact]
    public void Variables_AreCopiedAsInvariantText_WithoutNulls_AndAnEmptyPayloadIsAbsent()
    {
        var entry = AssignAnswered("""[{"experiment":"e","variant":"v","variables":{"n":3,"f":1.5,"b":true,"gone":null},"eventPayload":""}]""")
            .Assignments!["e"];

        Assert.True(entry.IsSuccessful);
        // Numbers keep a point as decimal separator whatever the machine's culture, true becomes
        // the .NET text True, and a null variable loses its key.
        Assert.Equal(new Dictionary<string, string> { ["n"] = "3", ["f"] = "1.5", ["b"] = "True" }, entry.Variables);
        Assert.Null(entry.Payload);
    }

    /// <summary>
    /// Besides the two error objects, the rows hold replies with no data, an object where the array
    /// belongs, an entry without a name, and one with neither variant nor error. Such an entry
    /// fails the whole call, whereas an empty variant fails only its own entry.
    /// </summary>
    [Theory]
    [InlineData("""{"http_code":200,"error":{"code":"WID_NOT_FOUND","message":"who"}}""", OrvoServiceError.WidNotFound, "who")]
    [InlineData("""{"http_code":200,"error":{"code":"nonsense","message":"m"}}""", OrvoServiceError.Unknown, "Exception parsing error code.")]
    [InlineData("""{"http_code":200}""", OrvoServiceError.Unknown, "Unexpected response.")]
    [InlineData("""{"data":{}}""", OrvoServiceError.Unknown, "Unexpected response.")]
    [InlineData("""{"data":[{"variant":"v"}]}""", OrvoServiceError.Unknown, "Unexpected response.")]
    [InlineData("""{"data":[{"experiment":"e"}]}""", OrvoServiceError.Unknown, "Unexpected response.")]
    public void MalformedOrFailedReplies_FailTheWholeCall(string body, OrvoServiceError error, string message)
    {
        _scope.Server.Script.Enqueue(ScriptedAnswer.Json(body));

        var result = Assign("e");

        Assert.Equal((error, message), (result.ErrorValue, result.ErrorInfo!.Message));
        // A failed call has no dictionary at all, so callers must check the outcome before they
        // read Assignments.
        Assert.Null(result.Assignments);
    }

    /// <summary>
    /// The header's category selects the error. An unknown category gives Unknown but keeps the
    /// header's message, unlike an unknown code in a reply body; with neither header the result is
    /// ImplementationError.
    /// </summary>
    [Theory]
    [InlineData("INVALID_PAYLOAD_ASSIGN", "bad", OrvoServiceError.InvalidPayload)]
    [InlineData("INTERNAL_ERROR", "oops", OrvoServiceError.InternalError)]
    [InlineData("MAX_REQUEST_BODY_SIZE_EXCEEDED", "big", OrvoServiceError.MaxRequestBodySizeExceeded)]
    [InlineData("SOMETHING_ELSE", "huh", OrvoServiceError.Unknown)]
    [InlineData(null, null, OrvoServiceError.ImplementationError)]
    public void ErrorStatuses_AreMappedByTheirHeaders(string? category, string? message, OrvoServiceError expected)
    {
        _scope.Server.Script.Enqueue(ScriptedAnswer.Error(400, category, message));

        var result = Assign("e");

        Assert.Equal(expected, result.ErrorValue);
        // The row without headers fixes only the error value, not the text that comes with it.
        if (message is not null) Assert.Equal(message, result.ErrorInfo!.Message);
    }

    [Fact]
    public void ErrorNameMap_NamesEveryMemberInUpperSnakeCase()
    {
        // Words break at capitals, so ClientidGroups becomes CLIENTID_GROUPS, with no break before
        // the lower-case id.
        var expected = new Dictionary<OrvoServiceError, string>
        {
            [OrvoServiceError.Unknown] = "UNKNOWN", [OrvoServiceError.ImplementationError] = "IMPLEMENTATION_ERROR",
            [OrvoServiceError.SnidAndUserIdNotFound] = "SNID_AND_USER_ID_NOT_FOUND",
            [OrvoServiceError.LookupErrorClientidGroups] = "LOOKUP_ERROR_CLIENTID_GROUPS",
            [OrvoServiceError.InvalidPayloadAssignMulti] = "INVALID_PAYLOAD_ASSIGN_MULTI",
        };

        Assert.All(expected, e => Assert.Equal(e.Value, OrvoService.ServerCode(e.Key.ToString())));
        // Counts distinct spellings, because finding a member by its code needs one code for each.
        // A new member raises the number, and two members sharing a code would lower it.
        Assert.Equal(20, Enum.GetValues<OrvoServiceError>().Select(m => OrvoService.ServerCode(m.ToString())).Distinct().Count());
        Assert.Equal(LogEventError.InvalidPayloadLogMulti, OrvoService.GetError("INVALID_PAYLOAD_LOG_MULTI", null, LogEventError.Unknown).Error);
        // Enum.Parse accepts digits as a member's value, so a plain parse would let "6" through;
        // the lookup must match names only.
        Assert.Equal(AssignmentError.Unknown, OrvoService.GetError("6", "m", AssignmentError.Unknown).Error);
    }

    [Fact]
    public void LogEvents_PostsEachEvent_AndReadsEachOutcome()
    {
        _scope.Server.Script.Enqueue(ScriptedAnswer.EnvelopeData(
            """[{"experiment":"a","success":true},{"experiment":"b","success":false,"error":"MISSING_EVENT_PAYLOAD"}]"""));
        // The null in the middle must be left out of the request without stopping the events
        // around it.
        var events = new[] { new OrvoEvent("a", OrvoEventType.View, "pa", null), null!, new OrvoEvent("b", OrvoEventType.Result, "pb", new() { ["k"] = "v" }) };

        var result = _scope.Run(_service.LogEvents(events, null, OrvoEnvironment.Development));

        // The body is compared as one text, which fixes key order, the lower-case type and
        // environment names, and the explicit null for missing attributes. The wid 7 is the
        // session's, as the call names no user.
        var expected = "{\"appId\":\"app-42\",\"clientId\":" + (int)DeviceInfo.ClientId + ",\"debug\":false,\"wid\":\"7\",\"environment\":\"development\"," +
            "\"events\":[{\"experiment\":\"a\",\"type\":\"view\",\"eventPayload\":\"pa\",\"attributes\":null}," +
            "{\"experiment\":\"b\",\"type\":\"result\",\"eventPayload\":\"pb\",\"attributes\":{\"k\":\"v\"}}]}";
        Assert.Equal(expected, _scope.Server.LastRequest!.BodyText);
        Assert.True(result.LoggedEvents!["a"].IsSuccessful);
        // The reply gives this failure a code but no message, so the member's name serves as the
        // message.
        Assert.Equal((LogEventError.MissingEventPayload, "MissingEventPayload"), (result.LoggedEvents["b"].ErrorValue, result.LoggedEvents["b"].ErrorInfo!.Message));
    }

    [Fact]
    public void Package_RefusesItsServiceAfterDisposal()
    {
        var package = new OrvoPackage(new IdentityServiceTests.CommonPackage(_scope.Client, _scope.Settings));
        Assert.IsType<OrvoService>(package.Service);

        package.Dispose();

        // After disposal the getter returns null and logs a precondition line instead of throwing,
        // so code that outlives the package must expect null.
        Assert.Null(package.Service);
        Assert.Contains(PreconditionLines, l => l.Contains("disposed", StringComparison.Ordinal));
        Assert.Equal(("Wevra.Wdk.Services.Orvo", "1.1.16"), (Wdk.Services.Orvo.PackageInfo.PackageName, Wdk.Services.Orvo.PackageInfo.PackageVersion));
    }
}
