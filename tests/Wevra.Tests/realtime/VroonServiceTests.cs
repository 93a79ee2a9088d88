/*
 * Checks the two publishing calls of the service and the error value they return. A call's
 * arguments and auth are tested before anything is sent, and the server's reply is then turned
 * into success or into an error with code, category and message. Most tests take a backend and
 * service from Internal, queue a scripted answer where the default one won't do, run the call, and
 * look at the result or the recorded request. The last test covers the error type's JSON, equality
 * and hash on their own.
 */
using System.Text.Json;
using LocalBackend;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Vroon;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Realtime;

public class VroonServiceTests : LoggingTest
{
    /// <summary>
    /// Shared by several tests, so it must not be changed. The expected request body lists 7 before
    /// 9, which relies on the set being enumerated in the order it was filled.
    /// </summary>
    private static readonly HashSet<Pid> Players = new() { new Pid(7), new Pid(9) };

    /// <summary>
    /// Sets up internal auth and its key on the client that the service uses. The caller owns the
    /// returned backend and must dispose it.
    /// </summary>
    private static (BackendScope Backend, VroonService Service) Internal()
    {
        var backend = new BackendScope();
        backend.Client.SetInternalAuth();
        backend.PassInternalKey(backend.Client);
        return (backend, new VroonService(backend.Client));
    }

    [Fact]
    public void PublishToPlayerIds_SendsThePlayerIdsAsStrings_AndSucceedsOn200()
    {
        var (backend, service) = Internal();
        // A deconstructed variable can't be declared with using, so this second one takes over the
        // disposal.
        using var _ = backend;

        var result = backend.Run(service.PublishToPlayerIds(Players, "conversation", "{\"a\": 1}"));

        Assert.True(result.IsSuccessful);
        var request = Assert.Single(backend.Server.Requests);
        Assert.Equal(("POST", "/vroon/sendTessikMessage", "app"), (request.Method, request.Path, request.Header("auth-type")));
        // Player ids travel as strings, and the message as an escaped string: its JSON is not
        // nested into the body as an object.
        Assert.Equal("{\"toWids\":[\"7\",\"9\"],\"serviceName\":\"conversation\",\"msg\":\"{\\\"a\\\": 1}\"}", request.BodyText);
    }

    /// <summary>
    /// Each row breaks one condition and keeps the others valid, so a refusal can be traced to that
    /// condition. The last value says whether internal auth is set.
    /// </summary>
    public static TheoryData<string, HashSet<Pid>?, string?, string?, bool> Refusals => new()
    {
        { "no internal auth", Players, "s", "m", false },
        { "empty set", new HashSet<Pid>(), "s", "m", true },
        { "no set", null, "s", "m", true },
        { "empty service name", Players, "", "m", true },
        { "no message", Players, "s", null, true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void PublishToPlayerIds_FailedChecks_AreRefusedAtOnce_AndSendNothing(string name, HashSet<Pid>? players, string? serviceName,
        string? message, bool internalAuth)
    {
        using var backend = new BackendScope();
        if (internalAuth) backend.Client.SetInternalAuth();
        var service = new VroonService(backend.Client);

        var task = service.PublishToPlayerIds(players, serviceName, message);

        // Checked before the backend is stepped, which shows that the refusal is decided within
        // the call itself.
        Assert.True(task.IsCompleted, name);
        var result = backend.Run(task);
        Assert.False(result.IsSuccessful);
        Assert.Equal((1, "client.precondition"), (result.ErrorValue.Code, result.ErrorValue.Category));
        Assert.False(string.IsNullOrEmpty(result.ErrorValue.Message));
        if (!internalAuth) Assert.Contains("serviceClient has internal auth.", result.ErrorValue.Message);
        Assert.Equal(0, backend.Server.RequestCount);
    }

    /// <summary>
    /// Only 200 counts as success, so 204 and 202 fail with the status as their code. Category and
    /// message come from the Error-Category and Error-Message headers, or from defaults when these
    /// are absent, as in the 204 row. A 500 takes another path and gives code 0 with
    /// service.failed.
    /// </summary>
    public static TheoryData<ScriptedAnswer, int, string, string> PlayerFailures => new()
    {
        { ScriptedAnswer.Text(204, ""), 204, "unknown", "unknown service failure" },
        { new ScriptedAnswer { Status = 202, Headers = new Dictionary<string, string> { ["Error-Category"] = "busy", ["Error-Message"] = "later" } }, 202, "busy", "later" },
        { ScriptedAnswer.Error(500, "boom"), 0, "service.failed", "Service returned unsuccessful " },
    };

    [Theory]
    [MemberData(nameof(PlayerFailures))]
    public void PublishToPlayerIds_AnswerOtherThan200_GivesItsError(ScriptedAnswer answer, int code, string category, string message)
    {
        var (backend, service) = Internal();
        using var _ = backend;
        // Queued before the call, so that the request finds this answer waiting.
        backend.Server.Script.Enqueue(answer);

        var result = backend.Run(service.PublishToPlayerIds(Players, "s", "m"));

        Assert.False(result.IsSuccessful);
        Assert.Equal((code, category, message), (result.ErrorValue.Code, result.ErrorValue.Category, result.ErrorValue.Message));
    }

    /// <summary>
    /// Empty texts are valid here, whereas PublishToPlayerIds refuses an empty service name. No
    /// answer is scripted, so the backend's own reply supplies the success.
    /// </summary>
    [Fact]
    public void PublishToApp_EmptyTexts_AreSent_AndTrueIsSuccess()
    {
        var (backend, service) = Internal();
        using var _ = backend;

        var result = backend.Run(service.PublishToApp("", ""));

        Assert.True(result.IsSuccessful);
        var request = Assert.Single(backend.Server.Requests);
        Assert.Equal(("/vroon/publish-to-app", "{\"type\":\"\",\"msg\":\"\"}"), (request.Path, request.BodyText));
    }

    /// <summary>
    /// A false reply is a failure in its own right, while null data and unreadable text both fault
    /// the task. In the last row the error is read from the inner JSON: the code is 12, not 403 or
    /// 7, and the unknown "extra" member is skipped.
    /// </summary>
    public static TheoryData<ScriptedAnswer, int, string, string> AppFailures => new()
    {
        { ScriptedAnswer.EnvelopeData("false"), 0, "client.failed", "Service returned successful wsr response with false boolean" },
        { ScriptedAnswer.EnvelopeData("null"), 0, "client.faulted", "Task was faulted." },
        { ScriptedAnswer.Text(200, "not json"), 0, "client.faulted", "Task was faulted." },
        { ScriptedAnswer.EnvelopeError(403, 7, "{\"code\":12,\"extra\":{\"x\":[1]},\"category\":\"vroon.denied\",\"message\":\"no\"}"), 12, "vroon.denied", "no" },
    };

    [Theory]
    [MemberData(nameof(AppFailures))]
    public void PublishToApp_Replies(ScriptedAnswer answer, int code, string category, string message)
    {
        var (backend, service) = Internal();
        using var _ = backend;
        backend.Server.Script.Enqueue(answer);

        var result = backend.Run(service.PublishToApp("t", "m"));

        Assert.False(result.IsSuccessful);
        Assert.Equal((code, category, message), (result.ErrorValue.Code, result.ErrorValue.Category, result.ErrorValue.Message));
    }

    [Fact]
    public void PublishToApp_NullTexts_AreRefused()
    {
        var (backend, service) = Internal();
        using var _ = backend;

        var task = service.PublishToApp(null, null);
        Assert.True(task.IsCompleted);
        var result = backend.Run(task);

        Assert.Equal("client.precondition", result.ErrorValue.Category);
        // One line for each null argument: the check of the second still runs after the first has
        // failed.
        Assert.Equal(2, PreconditionLines.Count());
    }

    [Fact]
    public void ServiceError_JsonEqualityAndHash()
    {
        var error = new VroonServiceError(3, "c", "m");

        Assert.Equal("{\"code\":3,\"category\":\"c\",\"message\":\"m\"}", error.ToString());
        Assert.Equal(error, new VroonServiceError(3, "c", "m"));
        Assert.Equal(new VroonServiceError(3, null, null), new VroonServiceError(3, null, null));
        Assert.NotEqual(error, new VroonServiceError(3, "C", "m"));
        Assert.False(error.Equals((object?)"text"));
        Assert.False(error.Equals(null));
        // Computed at run time because .NET seeds string hashes afresh in each process. The
        // product can overflow, hence unchecked.
        Assert.Equal(unchecked(((3 * 397) ^ "c".GetHashCode(StringComparison.Ordinal)) * 397 ^ "m".GetHashCode(StringComparison.Ordinal)), error.GetHashCode());
        // Null texts count as 0, and XOR with 0 changes nothing, so only the multiplications
        // remain: 3 * 397 * 397 = 472827.
        Assert.Equal(3 * 397 * 397, new VroonServiceError(3, null, null).GetHashCode());
        Assert.Null(VroonServiceError.Parse(new JsonReader("null", 0)));
        // The members come in another order, with an unknown one and no category, and the code is
        // still read as 5. Going through ToString also shows that the output is valid JSON.
        using var parsed = JsonDocument.Parse(VroonServiceError.Parse(new JsonReader("{\"message\":\"m\",\"code\":5,\"other\":true}", 0))!.ToString());
        Assert.Equal(5, parsed.RootElement.GetProperty("code").GetInt32());
    }
}
