/*
 * Drives TrackServiceJson through a scripted client and judges it by what it leaves behind: the
 * posts the client kept, the hook events gathered in _generated and the captured log lines. xUnit
 * builds a new instance for each test case, so client, hooks and service start fresh. A test first
 * sets the session, the user auth flag or the answer, then calls the service, unwraps the task
 * with TrackTasks.Done and asserts. Run turns the operation names of the theories into calls, and
 * TopKeys reads the member order back from a body.
 */
using System.Text.Json;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

/// <summary>The direct client's single calls: member order, refusals, the exception path and the multi calls.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TrackServiceJsonCallsTests : TrackingTest
{
    /// <summary>
    /// The tests change its session, auth flag and answer after the service has been built, so they
    /// rely on the service reading these at call time.
    /// </summary>
    private readonly ScriptedTrackClient _client = new();
    private readonly TrackHooks _hooks = new();
    private readonly List<(string Type, int Count)> _generated = new();
    private readonly TrackServiceJson _service;

    public TrackServiceJsonCallsTests()
    {
        // A missing track type is stored as an empty string, so the expected lists can be plain
        // tuples. The null strategy still leaves identity members in the bodies, as LogAssociate
        // below shows.
        _hooks.TrackCallsGenerated += (_, e) => _generated.Add((e.TrackType ?? "", e.Count));
        _service = new TrackServiceJson(_client, new FixedLoadIdProvider(), _hooks, null);
    }

    /// <summary>
    /// A row pairs an operation known to Run with the members to look for, in writing order. The
    /// list is also the filter: payload members outside it, such as the level call's other data,
    /// are not compared.
    /// </summary>
    public static TheoryData<string, string> IdentityOrders => new()
    {
        { "auth", "authFlow,sessionId,wid,clientId,playerId,appLoadId" },
        { "transition", "playerId,appLoadId,wid,clientId,primarySn,primaryWid" },
        { "messageSendKey", "sendKey,status,clientId,fromPrimarySn,fromPrimaryWid,overrideSnid,appLoadId" },
        { "message", "channel,wid,clientId,overrideSnid,fromPrimarySn,fromPrimaryWid,appLoadId" },
        { "clickSendKey", "sendKey,overrideSnid,wid,primarySn,primaryWid,clientId,targetPrimarySn,targetPrimaryWid,appLoadId" },
        { "click", "sendKey,overrideSnid,wid,clientId,targetPrimarySn,targetPrimaryWid,appLoadId" },
        { "level", "level,overrideSnid,wid,primarySn,primaryWid,clientId,appLoadId" },
    };

    [Theory]
    [MemberData(nameof(IdentityOrders))]
    public void CallsWithTheirOwnIdentityMembers_WriteExactlyThoseInOrder(string operation, string keys)
    {
        _ = TrackTasks.Done(Run(operation));

        var post = Assert.Single(_client.Posts);
        // Filtering keeps document order and repeats, so a listed member that is missing, moved or
        // written twice changes the joined string. For "click" the result must start with sendKey
        // and end with appLoadId.
        var written = TopKeys(post.Body).Where(k => keys.Split(',').Contains(k));
        Assert.Equal(keys, string.Join(",", written));
        Assert.Equal(1, TopKeys(post.Body).Count(k => k == "appLoadId"));
    }

    [Theory]
    [InlineData("messageSendKey")]
    [InlineData("message")]
    [InlineData("clickSendKey")]
    [InlineData("click")]
    public void MessageCalls_WithoutUserAuth_AnswerTheSharedRefusalBeforeTraceAndHook(string operation)
    {
        _client.UserAuth = false;
        // A null counter is the simplest way to get hold of the shared refusal task. That call
        // raises its own hook before refusing, so the hook list and the log are cleared before the
        // call under test.
        var shared = _service.LogCount(null!);
        _generated.Clear();
        Capture.Clear();

        var task = Run(operation);

        // Compares references, not contents: the refusal is one task handed out again, so callers
        // must not expect a new task per call.
        Assert.Same(shared, task);
        Assert.Equal("Precondition failed", TrackTasks.Done(task).ErrorInfo!.Message);
        Assert.True(CheckFailed("serviceClient.HasUserAuth"));
        Assert.Empty(_generated);
        Assert.DoesNotContain(Capture.Lines, l => l.Message.EndsWith(" called.", StringComparison.Ordinal));
        Assert.Empty(_client.Posts);
    }

    /// <summary>
    /// Without a player id the failed check is only logged. The call still goes out, with the
    /// account id 42 as wid and the playerId member left out.
    /// </summary>
    [Fact]
    public void SessionWithoutPlayerId_SendsTheAccountIdAsWidAndNoPlayerId()
    {
        _client.CurrentSession = SessionClient.MakeSession(42, Snid.Wevra);

        var result = TrackTasks.Done(_service.LogCount("coins"));

        Assert.True(result.IsSuccessful);
        var body = Assert.Single(_client.Posts).Body;
        Assert.DoesNotContain("playerId", body);
        Assert.Contains("\"wid\":\"42\"", body);
        Assert.True(CheckFailed("PlayerId of the session has not been set"));
    }

    [Fact]
    public void NoLoadId_SendsWithoutIt()
    {
        // Needs its own service, because the shared one was built with a provider that does return
        // an id. A null id drops the member altogether; it is not written as null.
        var service = new TrackServiceJson(_client, new FixedLoadIdProvider { Id = null }, _hooks, null);

        Assert.True(TrackTasks.Done(service.LogCount("coins")).IsSuccessful);

        Assert.DoesNotContain("appLoadId", Assert.Single(_client.Posts).Body);
    }

    /// <summary>
    /// An amount of 5.0 has to be written just like 5, since the two bodies are compared as text.
    /// Two hook entries, not three or four, show that neither form raises the hook a second time by
    /// way of the other.
    /// </summary>
    [Fact]
    public void LogEconomy_WholeAmounts_SendTheSameBodyAsTheFractionalForm()
    {
        _ = TrackTasks.Done(_service.LogEconomy(5, "gold", amount3: 3));
        _ = TrackTasks.Done(_service.LogEconomy(5.0, "gold", null, null, null, null, null, null, 3.0, null, null));

        Assert.Equal(2, _client.Posts.Count);
        Assert.Equal(_client.Posts[0].Body, _client.Posts[1].Body);
        Assert.Equal("/track/logEconomy", _client.Posts[0].Uri);
        Assert.Equal(new[] { ("economy", 1), ("economy", 1) }, _generated);
    }

    /// <summary>
    /// The false case is the control: it shows that the strategy supplies both members by itself,
    /// so the true case proves that explicit values replace them and are not added beside them.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LogAssociate_ExplicitOverrideSnidAndWid_LeaveTheStrategysOut(bool explicitIds)
    {
        _ = explicitIds
            ? TrackTasks.Done(_service.LogAssociate("a", "v", overrideSnid: Snid.Wevra, wid: new Wid(99)))
            : TrackTasks.Done(_service.LogAssociate("a", "v"));

        var keys = TopKeys(Assert.Single(_client.Posts).Body).ToList();
        // Written once either way: by the payload when given, else by the strategy.
        Assert.Equal(1, keys.Count(k => k == "overrideSnid"));
        Assert.Equal(1, keys.Count(k => k == "wid"));
        // The count alone can't tell whose wid was written, so the value 99 is checked too. The
        // optional quote accepts a number or a string.
        if (explicitIds) Assert.Matches("\"wid\":\"?99", _client.Posts[0].Body);
    }

    /// <summary>
    /// Two different operations return the same task instance. Both hooks have fired by then,
    /// because here the payload is checked after the hook, unlike the message calls without user
    /// auth, which refuse before it.
    /// </summary>
    [Fact]
    public void RefusedPayload_AnswersTheOneSharedTaskAndSendsNothing()
    {
        var first = _service.LogCount(null!);
        var second = _service.LogMilestone(null, null);

        Assert.Same(first, second);
        Assert.Equal("Precondition failed", TrackTasks.Done(first).ErrorInfo!.Message);
        Assert.Empty(_client.Posts);
        Assert.Equal(new[] { ("count", 1), ("milestone", 1) }, _generated);
    }

    /// <summary>
    /// The strategy throws while the body is being built, before anything is posted. The caller
    /// gets a fixed message with a null Exception, so the error line in the log is where a
    /// maintainer has to look.
    /// </summary>
    [Fact]
    public void ExceptionWhileBuilding_IsLoggedAndAnsweredWithoutTheException()
    {
        var service = new TrackServiceJson(_client, new FixedLoadIdProvider(), _hooks, new ThrowingStrategy());

        var result = TrackTasks.Done(service.LogCount("coins"));

        Assert.False(result.IsSuccessful);
        Assert.Equal("Exception has been thrown in TrackServiceJson.", result.ErrorInfo!.Message);
        Assert.Null(result.ErrorInfo.Exception);
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error && l.Message == "Exception has been thrown in TrackServiceJson.");
        Assert.Empty(_client.Posts);
    }

    /// <summary>
    /// Null collaborators don't make the constructor throw. It logs a failed check for each of the
    /// three, so the log is the place where a wiring mistake shows up.
    /// </summary>
    [Fact]
    public void Constructor_LogsEveryMissingCollaborator()
    {
        _ = new TrackServiceJson(null, null, null, null);

        Assert.True(CheckFailed("serviceClient"));
        Assert.True(CheckFailed("appLoadIdProvider"));
        Assert.True(CheckFailed("trackHooks"));
    }

    [Theory]
    [InlineData("build")]
    [InlineData("rebuild")]
    [InlineData("flow")]
    public void SendKeysAndFlows_WithoutSession_FailWithoutSending(string operation)
    {
        _client.CurrentSession = null;

        // Each arm unwraps its own task down to the message, so the arms need no common result
        // type. The last arm serves "flow".
        var message = operation switch
        {
            "build" => TrackTasks.Done(_service.BuildSendKey("c")).ErrorInfo!.Message,
            "rebuild" => TrackTasks.Done(_service.RebuildSendKey("old")).ErrorInfo!.Message,
            _ => TrackTasks.Done(_service.GetSandboxAndAnalyticsFlow("app")).ErrorInfo!.Message,
        };

        Assert.Equal("Precondition failed", message);
        Assert.Empty(_client.Posts);
    }

    [Fact]
    public void SendKeys_WriteWidClientIdAndLoadIdOnly()
    {
        _client.Answer = (_, _) => ScriptedTrackClient.Body("key");

        _ = TrackTasks.Done(_service.RebuildSendKey("old"));

        var post = Assert.Single(_client.Posts);
        Assert.Equal("/track/rebuildSendKey", post.Uri);
        // The filter names three more members than the expected string, so a playerId,
        // overrideSnid or primarySn in the body would show up in the join and fail the test.
        Assert.Equal("wid,clientId,appLoadId", string.Join(",", TopKeys(post.Body).Where(k => k is "wid" or "clientId" or "appLoadId" or "playerId"
            or "overrideSnid" or "primarySn")));
        Assert.Empty(_generated);
    }

    [Fact]
    public void LogMulti_HeartbeatCallGetsTheSendTime_ProcessedCallRaisesNoHook()
    {
        var factory = _service.GetTrackCallFactory();
        var beat = factory.CreateCountTrack("beat")!;
        // This tag makes the service add the send time as phylum to the element. The second call
        // lacks the tag, and its element must lack the member.
        beat.Tag = TrackCallTag.HeartbeatStat;
        var processed = factory.CreateCountTrack("done")!;
        processed.Tag = TrackCallTag.ProcessedThroughBatchedTrackService;
        _client.Answer = (_, _) => ScriptedTrackClient.Body("[true,true]");

        var result = TrackTasks.Done(_service.LogMulti(new[] { beat, processed }));

        Assert.True(result.IsSuccessful);
        // Two calls are posted but one is counted: the call tagged as processed is left out of the
        // hook's number, though it stays in the data array at index 1.
        Assert.Equal(new[] { ("count", 1) }, _generated);
        using var document = JsonDocument.Parse(Assert.Single(_client.Posts).Body);
        var data = document.RootElement.GetProperty("data");
        Assert.Equal(NowSeconds, data[0].GetProperty("phylum").GetInt64());
        Assert.Equal("count", data[0].GetProperty("wtrackEvent").GetString());
        Assert.False(data[1].TryGetProperty("phylum", out _));
    }

    /// <summary>
    /// A failed transport must pass its retry flag on unchanged, since that flag tells the caller
    /// whether sending again makes sense.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LogMulti_TransportFailure_KeepsItsRetryability(bool retryable)
    {
        _client.Answer = (_, _) => ScriptedTrackClient.Failure(retryable);

        var result = TrackTasks.Done(_service.LogMultiCount(new[] { _service.GetTrackCallFactory().CreateCountTrack("a")! }));

        Assert.Equal((false, retryable), (result.IsSuccessful, result.IsRetryable));
    }

    /// <summary>
    /// A foreign TrackCallBase compiles but can't be written as a JSON call. The service answers
    /// with a failure that is not retryable and posts nothing, and no exception reaches the caller.
    /// </summary>
    [Fact]
    public void LogMulti_ElementThatIsNoJsonCall_FailsOnTheExceptionPath()
    {
        var result = TrackTasks.Done(_service.LogMulti(new TrackCallBase[] { new OtherCall() }));

        Assert.Equal(("Exception has been thrown in TrackServiceJson.", false), (result.ErrorInfo!.Message, result.IsRetryable));
        Assert.Empty(_client.Posts);
    }

    [Fact]
    public void LogMulti_Absent_FailsWithThePreconditionNamed()
    {
        var result = TrackTasks.Done(_service.LogMulti(null));

        Assert.Equal("Precondition failed", result.ErrorInfo!.Message);
        Assert.True(CheckFailed("trackCalls"));
    }

    /// <summary>
    /// Returns the task itself, not its result, so a test can compare task identity. An unknown
    /// name throws, so a misspelt theory row fails loudly.
    /// </summary>
    private Task<Result> Run(string operation) => operation switch
    {
        "auth" => _service.LogAuth("flow", sessionId: "s"),
        "transition" => _service.LogSocialNetworkTransition(Snid.Wevra, new Wid(5)),
        "messageSendKey" => _service.LogMessageSendKey("key", "sent"),
        "message" => _service.LogMessage(null, "channel"),
        "clickSendKey" => _service.LogMessageClickSendKey("key"),
        "click" => _service.LogMessageClick("key"),
        "level" => _service.LogLevel(3),
        _ => throw new ArgumentOutOfRangeException(nameof(operation)),
    };

    private static IEnumerable<string> TopKeys(string body)
    {
        // The names are copied with ToList before the document is disposed; a lazy sequence would
        // read from it afterwards and throw. Repeated members are listed as often as they occur.
        using var document = JsonDocument.Parse(body);
        return document.RootElement.EnumerateObject().Select(p => p.Name).ToList();
    }

    /// <summary>
    /// Takes the place of the default strategy and fails on the first Write, which puts the
    /// exception in the middle of building a request.
    /// </summary>
    private sealed class ThrowingStrategy : StandardPropsStrategyBase
    {
        public override bool Write(JsonFragment request, bool writeOverrideSnid, bool writeWid) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Derives straight from TrackCallBase, so it passes the parameter type of LogMulti without
    /// being a JsonTrackCall.
    /// </summary>
    private sealed class OtherCall : TrackCallBase
    {
        public override string SerializeData() => "";
    }
}
