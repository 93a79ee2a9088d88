/*
 * Checks the leaderboard service against a local backend: the requests it builds, the replies it
 * turns into typed results, the errors it reports and the checks it makes before sending. A test
 * either queues a scripted reply with Answer or lets the backend reply for itself, drives the call
 * to its end with Run, then inspects LastCall, the last request's body or the result. A scripted
 * reply must be queued before the call that is to receive it. The service shares its client with
 * Scope, so signing in or changing the authorisation there changes what the next call may do.
 */
using LocalBackend;
using Wevra.Core.WLogger;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.LeaderboardV2;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Leaderboard;

public sealed class LeaderboardServiceTests : PlayerServiceTest
{
    /// <summary>
    /// The text serves twice: as a path segment in requests and as the key under which replies hold
    /// their entries, so the scripted JSON must use the same word.
    /// </summary>
    private static readonly LeaderboardId Weekly = new("weekly");

    private readonly LeaderboardV2ServiceJson _service;

    public LeaderboardServiceTests()
    {
        // Built over the client held by Scope, so a later SetSession or SetInternalAuth on that
        // client takes effect for this service without rebuilding it.
        _service = new LeaderboardV2ServiceJson(Scope.Client, Scope.Settings);
    }

    /// <summary>
    /// LastCall is the method, a space and the path, so tests put the method in front of this and
    /// the rest of the path behind it.
    /// </summary>
    private string Prefix => "/leaderboards/v2/app/app-42/";

    [Fact]
    public void SetScore_PutsOnlyTheScore_ForTheSessionsPlayer()
    {
        // Tier and extra carry no text here, so neither key appears in the body, and the null
        // target makes the path end in the signed-in player's id.
        var result = Run(_service.SetScore(Weekly, 120, null, "", null));

        Assert.Equal("PUT " + Prefix + "leaderboard/weekly/id/" + Player, LastCall);
        Assert.Equal("""{"score":120}""", Scope.Server.LastRequest!.BodyText);
        Assert.True(result.IsSuccessful);
    }

    [Fact]
    public void ScoreBodies_CarryWhatIsGiven_InOrder()
    {
        Run(_service.IncrementScore(Weekly, 3, "gold", "x"));
        // Read before the next call, because LastRequest moves on with each request.
        var increment = Scope.Server.LastRequest!.BodyText;
        Run(_service.SetScore(Weekly, 1, "gold", "x"));
        var set = Scope.Server.LastRequest!.BodyText;
        Run(_service.DeleteScore(Weekly));

        // The arguments come as tier then extra, but the body puts extra first, and an increment
        // names the tier default_tier where a set names it tier.
        Assert.Equal("""{"incr":3,"extra":"x","default_tier":"gold"}""", increment);
        Assert.Equal("""{"score":1,"extra":"x","tier":"gold"}""", set);
        // A delete still carries an empty JSON object as its body.
        Assert.Equal(("DELETE " + Prefix + "leaderboard/weekly/id/" + Player, "{}"), (LastCall, Scope.Server.LastRequest!.BodyText));
    }

    /// <summary>
    /// The first text is both the case's label and the key of the switch in the test below; a label
    /// without its own arm there runs the "id to encode" call. The second is the method and the
    /// path without Prefix.
    /// </summary>
    public static TheoryData<string, string> Reads => new()
    {
        { "no rank, before -1, after 5, extra", "GET leaderboard/weekly?after=5&extra=True" },
        { "every leaderboard argument", "GET leaderboard/weekly?rank=3&before=0&after=2&tier=a%20b&card=True&extra=True&period_offset=-1&details=True" },
        { "player data, no flag", "GET id/5" },
        { "player data, every flag", "GET id/5?extra=True&all_periods=True&with_rank=True&details=True" },
        { "scores from list", "POST leaderboard/weekly/ids/get" },
        { "id without text", "GET leaderboard/not%20set" },
        { "id to encode", "GET leaderboard/a%2Fb%3Fc" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Reads_BuildTheirPathsAndQueries(string kind, string expected)
    {
        // For before and after, -1 means leave the argument out while 0 is sent: before -1 with
        // after 5 gives "?after=5", and before 0 with after 2 gives "before=0&after=2". Flags
        // appear only when true. An id without text goes out as its display text, "not set",
        // encoded.
        Task task = kind switch
        {
            "no rank, before -1, after 5, extra" => _service.GetLeaderboardData(Weekly, null, -1, 5, null, false, true, null, false),
            "every leaderboard argument" => _service.GetLeaderboardData(Weekly, 3, 0, 2, "a b", true, true, -1, true),
            "player data, no flag" => _service.GetPlayerData(new Pid(5), false, false, false, false),
            "player data, every flag" => _service.GetPlayerData(new Pid(5), true, true, true, true),
            "scores from list" => _service.GetScoresFromList([new Pid(5), new Pid(6)], Weekly, true, true, 2),
            "id without text" => _service.GetLeaderboardData(new LeaderboardId(null), null, -1, -1, null, false, false, null, false),
            _ => _service.GetLeaderboardData(new LeaderboardId("a/b?c"), null, -1, -1, null, false, false, null, false),
        };
        // The arms return different result types, so they are held as a plain Task and stepped to
        // the end; only the request is checked, not the outcome.
        Scope.StepUntil(() => task.IsCompleted);

        var space = expected.IndexOf(' ', StringComparison.Ordinal);
        // Prefix is put in after the first space, so "GET id/5" becomes "GET
        // /leaderboards/v2/app/app-42/id/5".
        Assert.Equal(expected[..(space + 1)] + Prefix + expected[(space + 1)..], LastCall);
        if (kind == "scores from list")
        {
            // The ids and the period offset travel as text, so the 2 passed in appears as "2",
            // while the two flags stay JSON booleans.
            Assert.Equal("""{"ids":["5","6"],"extra":true,"include_tier":true,"period_offset":"2"}""", Scope.Server.LastRequest!.BodyText);
        }
    }

    /// <summary>
    /// The reply body is empty, so the error is read from the headers alone, whose names are given
    /// here in mixed case. Both a number without a name of its own and a text that is no number end
    /// as Unknown instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("203", LeaderboardError.LeaderboardNameTooLong)]
    [InlineData("600", LeaderboardError.PreflightValidationFail)]
    [InlineData("112", LeaderboardError.Unknown)]
    [InlineData("999", LeaderboardError.Unknown)]
    [InlineData("abc", LeaderboardError.Unknown)]
    public void ErrorCodeHeader_NamesTheError_WithCategoryAndMessage(string code, LeaderboardError expected)
    {
        Answer(ScriptedAnswer.Text(400, "", new Dictionary<string, string> { ["error-code"] = code, ["ERROR-CATEGORY"] = "cat", ["ERROR-MESSAGE"] = "msg" }));

        var result = Run(_service.GetScoresFromList([new Pid(5)], Weekly, false, false));

        Assert.Equal((expected, "cat - msg"), (result.ErrorValue, result.ErrorInfo!.Message));
        // A failed result has null entries, not an empty list, so callers must look at the outcome
        // before enumerating.
        Assert.Null(result.Entries);
    }

    [Fact]
    public void FailuresWithoutACode_AreInternal_AndUnreadableReplies_Unknown()
    {
        // A failed reply without a code gives InternalError, with the cause kept as the inner
        // error because the message itself is general.
        Answer(ScriptedAnswer.Error(500, "cat", "msg"));
        var noCode = Run(_service.SetScore(Weekly, 1, null, null));
        // Valid JSON that lacks the data the call needs counts as unreadable, giving Unknown with
        // the exception attached.
        Answer(ScriptedAnswer.Json("""{"status":"ok"}"""));
        var noData = Run(_service.GetPlayerData(new Pid(5), false, false, false, false));
        // The leaderboard is present but holds nothing for the signed-in player, which a score
        // update needs in its reply.
        Answer(ScriptedAnswer.EnvelopeData("""{"weekly":{}}"""));
        var noPlayer = Run(_service.SetScore(Weekly, 1, null, null));

        Assert.Equal((LeaderboardError.InternalError, "Service reported an error."), (noCode.ErrorValue, noCode.ErrorInfo!.Message));
        Assert.NotNull(noCode.ErrorInfo.InnerError);
        Assert.Equal((LeaderboardError.Unknown, "Unexpected JSON response."), (noData.ErrorValue, noData.ErrorInfo!.Message));
        Assert.NotNull(noData.ErrorInfo.Exception);
        Assert.Equal(LeaderboardError.Unknown, noPlayer.ErrorValue);
    }

    [Fact]
    public void LeaderboardReply_ReadsEntries_TheMetadataAndItsWindows_SkippingAWindowWithoutAnEnd()
    {
        // Mixes value forms on purpose: scores as text and number, a numeric extra, is_active as
        // text. Of the four windows, one lacks its end and one is not an object.
        Answer(ScriptedAnswer.EnvelopeData("""
            {"weekly":[{"id":"5","rank":1,"score":"90","extra":"e"},{"id":"6","rank":2,"score":80,"extra":7}],
             "metadata":{"weekly":{"is_active":"true","start_time":100,"time_left":60,"period_number":4,
               "in_windows":[{"start":10,"end":20},{"start":30},"x",{"start":40,"end":50}]}}}
            """));

        var result = Run(_service.GetLeaderboardData(Weekly, null, -1, 1, "gold", false, true, 2, false));

        Assert.Equal([(new Pid(5), 1L, 90L, "e"), (new Pid(6), 2L, 80L, "7")], result.Entries!.Select(e => (e.PlayerId, e.Rank, e.Score, e.Extra!)));
        // The entries in the reply hold neither tier nor period offset, so these values come from
        // the arguments of the request.
        Assert.All(result.Entries!, e => Assert.Equal(("gold", 2L, Weekly), (e.Tier!, e.PeriodOffset!.Value, e.Leaderboard)));
        var metadata = result.Metadata!;
        Assert.True(metadata.IsActive);
        Assert.Equal((DateTimeOffset.FromUnixTimeSeconds(100).UtcDateTime, (DateTime?)null), (metadata.StartTime!.Value, metadata.EndTime));
        Assert.Equal((TimeSpan.FromSeconds(60), 4L), (metadata.TimeLeft!.Value, metadata.PeriodNumber!.Value));
        // Only the windows starting at 10 and 40 survive. DateTimeOffset takes a DateTime of
        // unspecified kind as local time, so Start must have the right kind to convert back to
        // these seconds.
        Assert.Equal([10L, 40L], metadata.InWindows.Select(w => new DateTimeOffset(w.Start).ToUnixTimeSeconds()));
        // The skipped window is logged with its own JSON, so a reader of the log can tell which
        // one was dropped.
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Warn &&
            l.Message == "Could not parse start/end times for leaderboard active window.  Skipping.  {\"start\":30}");
    }

    /// <summary>
    /// TimeSpan counts 100-nanosecond ticks in a long and ends near 922337203685.48 seconds, so
    /// 922337203686 is the first whole second beyond it. The sign picks the expected limit,
    /// MaxValue or MinValue.
    /// </summary>
    [Theory]
    [InlineData("9223372036854775807", 1)]
    [InlineData("922337203686", 1)]
    [InlineData("-9223372036854775808", -1)]
    public void LeaderboardReply_TimeLeftPastTheLargestTimeSpan_IsClamped_AndTheEntriesAreKept(string timeLeft, int sign)
    {
        Answer(ScriptedAnswer.EnvelopeData("""{"weekly":[{"id":"5","rank":1,"score":9}],"metadata":{"weekly":{"time_left":""" + timeLeft + "}}}"));

        var result = Run(_service.GetLeaderboardData(Weekly, null, -1, -1, null, false, false, null, false));

        Assert.True(result.IsSuccessful);
        Assert.Single(result.Entries!);
        Assert.Equal(sign > 0 ? TimeSpan.MaxValue : TimeSpan.MinValue, result.Metadata!.TimeLeft);
    }

    [Fact]
    public void LeaderboardReply_WithoutMetadata_HasNone()
    {
        Answer(ScriptedAnswer.EnvelopeData("""{"weekly":[]}"""));

        var result = Run(_service.GetLeaderboardData(Weekly, null, -1, -1, null, false, false, null, false));

        // An empty leaderboard is a success with an empty list, unlike the null entries of a
        // failure.
        Assert.Empty(result.Entries!);
        Assert.Null(result.Metadata);
    }

    [Fact]
    public void ScoresAndPlayerData_ReadTheirEntries_RequiringWhatWasAskedFor()
    {
        // Scores come keyed by player id. The key "bad" is no id, yet its entry is kept under the
        // default Pid and one precondition line is logged.
        Answer(ScriptedAnswer.EnvelopeData("""{"weekly":{"5":{"score":3,"extra":"e","tier":"t"},"bad":{"score":1,"extra":2}}}"""));
        var scores = Run(_service.GetScoresFromList([new Pid(5)], Weekly, true, false, 1));
        Answer(ScriptedAnswer.EnvelopeData("""{"5":{"weekly":[{"score":3,"period_offset":0,"rank":2},{"score":4,"period_offset":-1,"rank":9}]}}"""));
        var player = Run(_service.GetPlayerData(new Pid(5), false, true, true, false));
        // Rank is asked for but missing from the entry, so the whole read fails with Unknown
        // instead of returning an entry without a rank.
        Answer(ScriptedAnswer.EnvelopeData("""{"5":{"weekly":[{"score":3,"period_offset":0}]}}"""));
        var unranked = Run(_service.GetPlayerData(new Pid(5), false, false, true, false));

        // Extra was requested and both entries have it. Tier was not, so the second entry may lack
        // it and gets null, while the first still shows the one it was sent.
        Assert.Equal([(new Pid(5), 3L, "e", "t"), (default(Pid), 1L, "2", null)], scores.Entries!.Select(e => (e.PlayerId, e.Score, e.Extra, e.Tier)));
        // The offset is the 1 from the request, as these entries hold none; player data below
        // takes each offset from its own entry.
        Assert.All(scores.Entries!, e => Assert.Equal(1L, e.PeriodOffset));
        Assert.Single(PreconditionLines);
        Assert.Equal([(2L, 0L), (9L, -1L)], player.Entries!.Select(e => (e.Rank!.Value, e.PeriodOffset)));
        Assert.Equal(LeaderboardError.Unknown, unranked.ErrorValue);
    }

    /// <summary>
    /// Each case breaks one rule and leaves the rest valid: a user session scores only its own
    /// player, internal authorisation must name a target, some authorisation must exist, and the
    /// name must be usable as a path segment.
    /// </summary>
    [Theory]
    [InlineData("target under user authorisation")]
    [InlineData("no target under internal authorisation")]
    [InlineData("no authorisation")]
    [InlineData("leaderboard named ..")]
    public void ScoreRequests_CheckTheTargetAndTheName_BeforeSending(string kind)
    {
        if (kind == "no authorisation") Scope.Client.SetSession(null);
        if (kind == "no target under internal authorisation") Scope.Client.SetInternalAuth();
        Pid? target = kind == "target under user authorisation" ? new Pid(9) : null;
        // Percent-encoding leaves dots unchanged, so this name would act as a step up the path:
        // "leaderboard/../id/5" resolves to "id/5".
        var leaderboard = kind == "leaderboard named .." ? new LeaderboardId("..") : Weekly;

        var set = Run(_service.SetScore(leaderboard, 1, null, null, target));
        var increment = Run(_service.IncrementScore(leaderboard, 1, null, null, target));

        Assert.Equal((LeaderboardError.InternalError, LeaderboardError.InternalError), (set.ErrorValue, increment.ErrorValue));
        Assert.False(string.IsNullOrEmpty(set.ErrorInfo!.Message));
        Assert.Equal(0, RequestCount);
    }

    [Fact]
    public void InternalAuthorisation_ScoresTheTarget()
    {
        // Internal authorisation has no player of its own, so the id in the path is the target's.
        Scope.Client.SetInternalAuth();

        Run(_service.SetScore(Weekly, 1, null, null, new Pid(9)));

        Assert.Equal("PUT " + Prefix + "leaderboard/weekly/id/9", LastCall);
    }

    [Fact]
    public void Scores_LiveOnTheBackend()
    {
        // Kept now because SignIn below moves the session, and with it the later score calls, to a
        // second player.
        var first = Player;
        Assert.True(Run(_service.SetScore(Weekly, 50, "gold", "first")).IsSuccessful);
        var second = SignIn();
        Run(_service.SetScore(Weekly, 70, "gold", null));
        // Adds to the 70 just set, giving 75, and supplies the extra that the set left out.
        Run(_service.IncrementScore(Weekly, 5, null, "second"));

        var scores = Run(_service.GetScoresFromList([first, second], Weekly, true, true));
        var board = Run(_service.GetLeaderboardData(Weekly, 1, 0, 5, null, false, true, null, false));
        var mine = Run(_service.GetPlayerData(second, true, false, true, true));
        var badName = Run(_service.SetScore(new LeaderboardId("a b"), 1, null, null));
        // Deletes the score of the player signed in now, the second one, so only the first remains
        // on the board afterwards.
        Assert.True(Run(_service.DeleteScore(Weekly)).IsSuccessful);
        var after = Run(_service.GetLeaderboardData(Weekly, null, -1, 5, null, false, false, null, false));

        // Sorted by score so that the check does not depend on the order in which the players are
        // returned.
        Assert.Equal([(first, 50L, "first"), (second, 75L, "second")], scores.Entries!.OrderBy(e => e.Score).Select(e => (e.PlayerId, e.Score, e.Extra!)));
        Assert.Equal([(second, 1L), (first, 2L)], board.Entries!.Select(e => (e.PlayerId, e.Rank)));
        Assert.True(board.Metadata!.IsActive);
        Assert.Single(board.Metadata.InWindows);
        Assert.Equal((75L, 1L, "second"), (mine.Entries!.Single().Score, mine.Entries!.Single().Rank!.Value, mine.Entries!.Single().Extra!));
        Assert.Equal(LeaderboardError.LeaderboardNameBadChars, badName.ErrorValue);
        Assert.Equal([first], after.Entries!.Select(e => e.PlayerId));
    }

    [Fact]
    public void LeaderboardId_ComparesItsText_AndShowsNotSetWithoutOne()
    {
        Assert.Equal("not set", new LeaderboardId(null).ToString());
        Assert.True(new LeaderboardId("a") == new LeaderboardId("a"));
        // Comparison is case-sensitive, and an id never equals a plain string, even one with the
        // same text.
        Assert.True(new LeaderboardId("a") != new LeaderboardId("A"));
        Assert.False(new LeaderboardId("a").Equals("a"));
    }

    [Fact]
    public void Package_RefusesItsServiceOnceDisposed()
    {
        var package = new LeaderboardV2Package(new FixedServicesCommon(Scope.Client, Scope.Settings));
        Assert.NotNull(package.Leaderboard);

        package.Dispose();

        // After disposal the property gives null instead of throwing, so a holder of the package
        // must be ready for that.
        Assert.Null(package.Leaderboard);
    }
}
