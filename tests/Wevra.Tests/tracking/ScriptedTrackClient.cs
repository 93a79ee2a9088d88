/*
 * Both request methods note the address and body in one list, in call order, and take their reply
 * from Answer. With HoldAnswers set, RequestString leaves its task open instead; the test ends it
 * by completing Pending, or by placing a result in Arrived and having CompleteArrived called.
 */
using Wevra.Core.JsonUtil;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;

namespace Wevra.Tests.Tracking;

/// <summary>A backend client that records every posted body and answers through a script (by default "true").</summary>
public sealed class ScriptedTrackClient : StubServiceClient
{
    private readonly List<(string Uri, string Body)> _posts = new();

    public ServiceSession? CurrentSession { get; set; } = SessionClient.MakeSession(42, Snid.Wevra, 7000);

    public bool UserAuth { get; set; } = true;

    public Func<string, string, ServiceClientResult<string>> Answer { get; set; } = (_, _) => Body("true");

    /// <summary>When set, posts stay unanswered until the test completes the source.</summary>
    public TaskCompletionSource<ServiceClientResult<string>>? Pending { get; private set; }

    public bool HoldAnswers { get; set; }

    /// <summary>An answer to the held post that has come but is not yet taken in: <see cref="CompleteArrived"/> takes it in.</summary>
    public ServiceClientResult<string>? Arrived { get; set; }

    public IReadOnlyList<(string Uri, string Body)> Posts => _posts;

    /// <summary>
    /// Both parts are needed: clearing CurrentSession removes the authorization even while UserAuth
    /// stays true.
    /// </summary>
    public override bool HasUserAuth => UserAuth && CurrentSession is not null;

    public override ServiceSession? Session => CurrentSession;

    public override ServicesSettings? Settings { get; } = new("app-7", "https://backend.test/", 10, true, 512);

    public static ServiceClientResult<string> Body(string body) => new(body, null, null);

    public static ServiceClientResult<string> Failure(bool retryable) =>
        new(TransportError.InternalError, null, null, "Web request error.", null, retryable);

    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, string? request, ServicesSettings? overrideSettings)
    {
        _posts.Add((uri ?? "", request ?? ""));
        if (!HoldAnswers) return Task.FromResult(Answer(uri ?? "", request ?? ""));
        // Each held post gets a new source, so a second one replaces the first, whose task can
        // then no longer be completed through Pending.
        Pending = new TaskCompletionSource<ServiceClientResult<string>>();
        return Pending.Task;
    }

    public override Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServicesSettings? overrideSettings)
    {
        _posts.Add((uri ?? "", Json.Serialize(requestParams)));
        // The default answer "true" is not a JSON object, so the cast gives null and the caller
        // gets CouldNotDeserializeResponse; a test that wants success must script an object.
        var reply = Json.Deserialize(Answer(uri ?? "", "").ResponseValue) as Dictionary<string, object?>;
        return Task.FromResult(reply is null
            ? new ServiceClientResult<Dictionary<string, object>>(TransportError.CouldNotDeserializeResponse, null, null, "not an object", null, false)
            : new ServiceClientResult<Dictionary<string, object>>(reply!, null, null));
    }

    public override Task? WaitForReady() => Task.CompletedTask;

    public override int CompleteArrived()
    {
        if (Arrived is not { } answer || Pending is null) return 0;
        // Cleared before SetResult, which may run the waiting code inline: a nested call then
        // finds nothing and returns 0 instead of completing the same source twice, which would
        // throw.
        Arrived = null;
        Pending.SetResult(answer);
        return 1;
    }
}
