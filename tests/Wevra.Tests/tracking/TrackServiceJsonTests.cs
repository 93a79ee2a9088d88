/*
 * Checks how TrackServiceJson reads the different replies and which identity members it sends. The
 * scripted client's Answer supplies the reply, the service interprets it, and the test looks at
 * the result, the recorded post and the hook types in _generated. The rules differ by call: a
 * single call accepts only the exact text true, a multi call reads a JSON array, and a send key is
 * taken as raw text. Two tests without a session show that the hook can come before or after the
 * refusal, depending on the call.
 */
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

[Collection(ProcessStateCollection.Name)]
public sealed class TrackServiceJsonTests : TrackingTest
{
    private readonly ScriptedTrackClient _client = new();
    private readonly TrackHooks _hooks = new();
    private readonly List<string?> _generated = new();
    private readonly TrackServiceJson _service;

    public TrackServiceJsonTests()
    {
        _hooks.TrackCallsGenerated += (_, e) => _generated.Add(e.TrackType);
        _service = new TrackServiceJson(_client, new FixedLoadIdProvider(), _hooks, null);
    }

    /// <summary>
    /// The body is compared as it stands, so another case, a space or a trailing newline is enough
    /// to fail. The rejected text comes back as the error value, which lets the caller see what the
    /// server sent.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData(" true", false)]
    [InlineData("true\n", false)]
    [InlineData("1", false)]
    [InlineData("{}", false)]
    [InlineData("", false)]
    public void LogCount_ReplyBody_SucceedsOnlyForExactlyTrue(string body, bool success)
    {
        _client.Answer = (_, _) => ScriptedTrackClient.Body(body);

        var result = TrackTasks.Done(_service.LogCount("coins", 3));

        Assert.Equal(success, result.IsSuccessful);
        if (!success)
        {
            Assert.Equal(body, result.ErrorValue);
            Assert.Equal("Server returned unrecognized data for track call.", result.ErrorInfo!.Message);
        }

        var post = Assert.Single(_client.Posts);
        Assert.Equal("/track/logCount", post.Uri);
        Assert.Contains("\"counter\":\"coins\"", post.Body);
        Assert.Contains("\"playerId\":\"7000\"", post.Body);
        // The load id must be the last member, hence the closing brace in the expected text.
        Assert.EndsWith("\"appLoadId\":\"41\"}", post.Body);
    }

    /// <summary>
    /// LogCount raises its hook first and looks at the session later, so listeners hear of a call
    /// that is never sent.
    /// </summary>
    [Fact]
    public void LogCount_WithoutSession_FailsAfterTheHookAndSendsNothing()
    {
        _client.CurrentSession = null;

        var result = TrackTasks.Done(_service.LogCount("coins"));

        Assert.Equal("serviceClient.Session.Wid cannot be parsed", result.ErrorInfo!.Message);
        Assert.Empty(_client.Posts);
        Assert.Equal(new[] { "count" }, _generated);
    }

    /// <summary>
    /// LogAuth checks the session up front. Its message is the general refusal, not the one about
    /// the wid that LogCount gives.
    /// </summary>
    [Fact]
    public void LogAuth_WithoutSession_IsRefusedBeforeTheHook()
    {
        _client.CurrentSession = null;

        var result = TrackTasks.Done(_service.LogAuth("flow", sessionId: "s"));

        Assert.Equal("Precondition failed", result.ErrorInfo!.Message);
        Assert.Empty(_generated);
        Assert.Empty(_client.Posts);
    }

    [Fact]
    public void LogLevel_SendsIdentityAndLoadIdButNoPlayerId()
    {
        _ = TrackTasks.Done(_service.LogLevel(3));

        var body = Assert.Single(_client.Posts).Body;
        Assert.DoesNotContain("playerId", body);
        Assert.Contains("\"overrideSnid\":\"18\"", body);
        Assert.Contains("\"appLoadId\":\"41\"", body);
    }

    /// <summary>
    /// Both the payload and the strategy can write this member, so one occurrence shows that only
    /// one of them did.
    /// </summary>
    [Fact]
    public void LogMessageClick_WritesOverrideSnidOnce()
    {
        _ = TrackTasks.Done(_service.LogMessageClick("key"));

        var body = Assert.Single(_client.Posts).Body;
        Assert.Equal(1, Count(body, "\"overrideSnid\":\"18\""));
        Assert.EndsWith("\"appLoadId\":\"41\"}", body);
    }

    [Fact]
    public void Transport_Failure_CarriesTheTransportError()
    {
        // Created outside the lambda so that the same instance can be compared afterwards. The
        // transport's error is passed through unwrapped, whereas LogEvents puts its own message
        // around it.
        var failure = ScriptedTrackClient.Failure(true);
        _client.Answer = (_, _) => failure;

        var result = TrackTasks.Done(_service.LogCount("coins"));

        Assert.False(result.IsSuccessful);
        Assert.Same(failure.ErrorInfo, result.ErrorInfo);
    }

    /// <summary>
    /// The string "true" counts as true, but the number 1 doesn't. One call is sent and four flags
    /// come back, so the length follows the reply, not the request. False flags don't make the
    /// whole call fail.
    /// </summary>
    [Theory]
    [InlineData("[true,false,\"true\",1]", "True,False,True,False")]
    [InlineData("[]", "")]
    public void LogMulti_ReplyArray_GivesOneFlagPerElement(string reply, string flags)
    {
        _client.Answer = (_, _) => ScriptedTrackClient.Body(reply);
        var call = _service.GetTrackCallFactory().CreateCountTrack("a")!;

        var result = TrackTasks.Done(_service.LogMulti(new[] { call }));

        Assert.True(result.IsSuccessful);
        Assert.Equal(flags, string.Join(",", result.CallResults));
    }

    /// <summary>
    /// A null element makes the whole reply unreadable, while a value of another kind, like the 1
    /// above, merely gives false.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}")]
    [InlineData("[true,null]")]
    public void LogMulti_ReplyNotAnArrayOfValues_IsUnexpectedAndNotRetryable(string reply)
    {
        _client.Answer = (_, _) => ScriptedTrackClient.Body(reply);

        var result = TrackTasks.Done(_service.LogMulti(new[] { _service.GetTrackCallFactory().CreateCountTrack("a")! }));

        Assert.False(result.IsSuccessful);
        Assert.False(result.IsRetryable);
        Assert.Equal("Unexpected response.", result.ErrorInfo!.Message);
    }

    [Fact]
    public void LogMultiCount_RaisesOneHookWithTheCountAndNoEventNames()
    {
        var counts = new List<int>();
        // _generated keeps only the type, so a second handler collects the counts. The list must
        // be one entry of 3, not three entries of 1.
        _hooks.TrackCallsGenerated += (_, e) => counts.Add(e.Count);
        var factory = _service.GetTrackCallFactory();

        _ = TrackTasks.Done(_service.LogMultiCount(new[] { factory.CreateCountTrack("a")!, factory.CreateCountTrack("b")!, factory.CreateCountTrack("c")! }));

        Assert.Equal(new[] { 3 }, counts);
        // LogMulti writes the event name into its elements; the count-only form leaves it out.
        Assert.DoesNotContain("wtrackEvent", Assert.Single(_client.Posts).Body);
    }

    /// <summary>
    /// Either boolean, in any case and with spaces around it, means success without a key. Other
    /// text is the key exactly as received, so the quotes in the last row stay. This is looser than
    /// the exact match of LogCount.
    /// </summary>
    [Theory]
    [InlineData("false", null)]
    [InlineData(" TRUE ", null)]
    [InlineData("abc123", "abc123")]
    [InlineData("\"abc\"", "\"abc\"")]
    public void BuildSendKey_Reply_BooleanMeansNoKey(string reply, string? key)
    {
        _client.Answer = (_, _) => ScriptedTrackClient.Body(reply);

        var result = TrackTasks.Done(_service.BuildSendKey("channel"));

        Assert.True(result.IsSuccessful);
        Assert.Equal(key, result.SendKey);
        Assert.Equal("/track/buildSendKey", Assert.Single(_client.Posts).Uri);
    }

    /// <summary>
    /// A reply without the data object is not an error: the flow is null and the sandbox flag
    /// false.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":{\"analyticsFlow\":\"flow-a\",\"isSandbox\":true}}", "flow-a", true)]
    [InlineData("{\"other\":1}", null, false)]
    public void GetAnalyticsFlow_ReadsTheDataObject(string reply, string? flow, bool sandbox)
    {
        _client.Answer = (_, _) => ScriptedTrackClient.Body(reply);

        var result = TrackTasks.Done(_service.GetAnalyticsFlow("app"));

        Assert.True(result.IsSuccessful);
        Assert.Equal(flow, result.AnalyticsFlow);
        Assert.Equal(sandbox, result.IsSandbox);
    }

    [Fact]
    public void Constructor_LogsTheClientsTypeAndBaseUrlButNeverTheToken()
    {
        _client.CurrentSession!.SetToken("secret-token", DateTime.UtcNow.AddHours(1));
        Capture.OnlyThread = null;
        // The test class's constructor has already built one service, so its line is cleared away
        // before Assert.Single looks for exactly one.
        Capture.Clear();

        _ = new TrackServiceJson(_client, new FixedLoadIdProvider(), _hooks, null);

        var line = Assert.Single(Capture.Lines, l => l.Message.StartsWith("Constructing TrackServiceJson with", StringComparison.Ordinal));
        Assert.Equal("Constructing TrackServiceJson with ScriptedTrackClient (https://backend.test/)", line.Message);
        // Searches the Text of the captured lines, not only the line about construction, so the
        // token may not turn up elsewhere either.
        Assert.DoesNotContain(Capture.Lines, l => l.Text.Contains("secret-token", StringComparison.Ordinal));
    }

    /// <summary>
    /// The search resumes one character after each hit, so overlapping hits count: "aa" occurs
    /// twice in "aaa". The part must not be empty, since an empty one matches up to the end and the
    /// next start index would then be out of range.
    /// </summary>
    private static int Count(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
