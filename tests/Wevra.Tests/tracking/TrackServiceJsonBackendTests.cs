/*
 * Runs TrackServiceJson through the real client against a loopback backend, so that status codes,
 * headers and reply bodies are read as they come off the wire. A test scripts the tracking answers
 * first, then runs the service call through the scope, and finally checks the typed result or the
 * requests the server recorded. The constructor puts a session with a token on the client, which
 * the calls need before they can be sent. One test also overrides the process-wide clock and has
 * to put it back.
 */
using LocalBackend;
using LocalBackend.Tracking;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

/// <summary>The direct client over the real backend client and the loopback backend: statuses and replies as sent on the wire.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TrackServiceJsonBackendTests : LoggingTest
{
    private readonly BackendScope _scope = new();
    private readonly TrackServiceJson _service;

    public TrackServiceJsonBackendTests()
    {
        _scope.Client.SetSession(BackendScope.SessionWithToken());
        _service = new TrackServiceJson(_scope.Client, new FixedLoadIdProvider(), new TrackHooks(), null);
    }

    public override void Dispose()
    {
        // The scope goes first, so the backend and client are released while the logging set up by
        // the base class is still in place.
        _scope.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(400, false)]
    [InlineData(403, false)]
    [InlineData(500, false)]
    [InlineData(502, true)]
    [InlineData(503, true)]
    [InlineData(504, true)]
    public void LogEvents_HttpStatus_DecidesWhetherTheWholeCallIsRetryable(int status, bool retryable)
    {
        // Enough answers for any immediate repeats of the web layer.
        _scope.Server.Tracking.When(_ => true, ScriptedAnswer.Text(status, ""), 10);

        var result = _scope.Run(_service.LogEvents(new[] { new TrackEvent("e", "1", "{\"k\":1}", false) }));

        // The scripted body is empty for every status, so the message is the same throughout and
        // only the status decides the retry flag: 502, 503 and 504 allow a retry, 500 does not.
        Assert.False(result.IsSuccessful);
        Assert.Equal("Failed to extract response", result.ErrorInfo!.Message);
        Assert.Equal(retryable, result.ErrorValue.IsRetryable);
    }

    /// <summary>
    /// A wait is read as seconds or as an HTTP date in any of three layouts. Past dates give 0, and
    /// a number too large for any integer type is capped at 86400, one day. Negative or unreadable
    /// text gives null, as does a 400 even with a readable header.
    /// </summary>
    [Theory]
    [InlineData(429, "7", 7.0)]
    [InlineData(503, " 120 ", 120.0)]
    [InlineData(500, "date+30", 30.0)]
    [InlineData(429, "date-30", 0.0)]
    [InlineData(429, "Sunday, 06-Nov-94 08:49:37 GMT", 0.0)]
    [InlineData(429, "Sun Nov  6 08:49:37 1994", 0.0)]
    [InlineData(429, "99999999999999999999", 86400.0)]
    [InlineData(429, "-5", null)]
    [InlineData(429, "later", null)]
    [InlineData(429, null, null)]
    [InlineData(400, "7", null)]
    public void LogEvents_Refusal_CarriesItsStatusAndTheWaitItAsksFor(int status, string? retryAfter, double? seconds)
    {
        // Whole seconds, as an HTTP date has.
        var now = new DateTime(DateTime.UtcNow.Ticks / TimeSpan.TicksPerSecond * TimeSpan.TicksPerSecond, DateTimeKind.Utc);
        // The service must measure the date against the same instant the header was built from.
        // With the real clock, "date+30" would come out slightly under 30 seconds.
        TimeUtil.OverrideDateTimeUtc = now;
        // The text after "date" is a signed offset: "date+30" leaves "+30", which parses to 30 and
        // is written as an HTTP date 30 seconds after now.
        var header = retryAfter is not null && retryAfter.StartsWith("date", StringComparison.Ordinal)
            ? now.AddSeconds(int.Parse(retryAfter[4..], System.Globalization.CultureInfo.InvariantCulture)).ToString("r", System.Globalization.CultureInfo.InvariantCulture)
            : retryAfter;
        var headers = header is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["Retry-After"] = header };
        _scope.Server.Tracking.When(_ => true, ScriptedAnswer.Text(status, "", headers), 10);

        try
        {
            var result = _scope.Run(_service.LogEvents(new[] { new TrackEvent("e", "1", "{\"k\":1}", false) }));

            Assert.Equal(status, result.ErrorValue.Status);
            Assert.Equal(seconds, result.ErrorValue.RetryAfter?.TotalSeconds);
        }
        finally
        {
            // The override is static, so leaving it set would freeze the time for later tests.
            TimeUtil.OverrideDateTimeUtc = null;
        }
    }

    [Fact]
    public void LogEvents_BackendReplyWithARejectedRecord_FailsOnlyThatEvent()
    {
        // Only index 1 is named in the verdict. Event "a" has no entry and so succeeds, while "b"
        // gets code 9 and the text "kept", and counts as already logged.
        _scope.Server.Tracking.When(_ => true, post => TrackReplies.Batches(post, _ => BatchVerdict.WithFailedRecords(new RecordVerdict(1, 202, 9, "kept"))));
        var events = new[] { new TrackEvent("a", "1", "{\"k\":1}", false), new TrackEvent("b", "1", "{\"k\":2}", false) };

        var result = _scope.Run(_service.LogEvents(events));

        Assert.True(result.IsSuccessful);
        var results = result.SuccessValue.EventResults;
        Assert.True(results[0].IsSuccessful);
        Assert.Equal((9, "kept", true), (results[1].ErrorValue.ErrorCode, results[1].ErrorValue.ErrorMsg, results[1].ErrorValue.EventHasBeenLogged));
        var post = Assert.Single(TrackBatchPost.EventsPosts(_scope.Server.Requests));
        Assert.Equal(new[] { "a.1", "b.1" }, post.Records.Select(r => r.WTrackEvent));
    }

    [Theory]
    [InlineData(500, 3)]
    [InlineData(0, 4)]
    public void LogBatch_BackendBatchFailure_FailsEveryCallWithTheBatchCode(int httpCode, int errorCode)
    {
        // An httpCode of 0 in the test data means the field is left out of the reply. Such a batch
        // still fails, with its errorCode 4 passed on to both calls.
        _scope.Server.Tracking.When(_ => true, post => TrackReplies.Batches(post, _ => httpCode == 0
            ? new BatchVerdict { OmitHttpCode = true, ErrorCode = errorCode }
            : BatchVerdict.Failed(httpCode, errorCode, "no")));
        var factory = _service.GetTrackCallFactory();

        var result = _scope.Run(_service.LogBatch(new[] { factory.CreateCountTrack("a")!, factory.CreateCountTrack("b")! }));

        Assert.True(result.IsSuccessful);
        Assert.All(result.SuccessValue.CallResults, r => Assert.Equal((LogBatchCallError)errorCode, r.ErrorValue));
    }

    [Fact]
    public void SafeForm_TheRealClientIsLoggedByTypeAndBaseUrl_NoTextFormShowsTheToken()
    {
        Capture.OnlyThread = null;
        // The constructor has already built one service and logged it, so those lines are cleared
        // to make the match below come from the construction in this test.
        Capture.Clear();

        _ = new TrackServiceJson(_scope.Client, new FixedLoadIdProvider(), new TrackHooks(), null);

        Assert.Contains(Capture.Lines, l => l.Message == "Constructing TrackServiceJson with ServiceClient (" + _scope.Settings.WevraServiceUrl + ")");
        Assert.DoesNotContain(Capture.Lines, l => l.Text.Contains("secret-token", StringComparison.Ordinal));
        Assert.DoesNotContain("secret-token", _scope.Client.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("secret-token", _scope.Client.Session!.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void LogCount_BackendAnswersTrue()
    {
        // No answer is scripted here, so the backend's own reply is what makes the call succeed.
        var result = _scope.Run(_service.LogCount("coins"));

        Assert.True(result.IsSuccessful);
        Assert.Equal("/track/logCount", _scope.Server.LastRequest!.Path);
    }
}
