/*
 * Sends the leaderboard requests and leaves their replies to the reading half of the class. Set,
 * increment and delete share ScoreRequest, which checks authorization and the leaderboard name,
 * picks the player and sends the body. The three reads build their own path or body and pass a
 * reader to ExtractLeaderboardResponse. A failed check is returned as a completed InternalError
 * result before anything is sent. The only state is the client and the settings, both set once in
 * the constructor.
 */
using System.Globalization;
using System.Text;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.LeaderboardV2;

/// <summary>
/// The backend's leaderboards ("/leaderboards/v2/app/{app}/..."): scores set, incremented and deleted, and three reads.
/// Server failures come back as results keyed by the "ERROR-CODE" header; faults of the call itself are forwarded.
/// </summary>
public partial class LeaderboardV2ServiceJson : LeaderboardServiceBase
{
    private readonly ServicesSettings settings;
    private readonly ServiceClientBase serviceClient;

    public LeaderboardV2ServiceJson(ServiceClientBase serviceClient, ServicesSettings settings)
    {
        this.serviceClient = serviceClient;
        this.settings = settings;
    }

    /// <summary>
    /// The uri is appended as given, so callers escape its segments and add the query beforehand.
    /// </summary>
    public static string GetLeaderboardUrl(string? appId, string uri) => "/leaderboards/v2/app/" + appId + "/" + uri;

    /// <summary>"?key=value" for the first argument, "&amp;key=value" after; nothing for an absent value.</summary>
    public static void AppendQueryArg(StringBuilder builder, string key, object? value)
    {
        // Callers rely on this to leave out an option: they pass null for a flag that is off or a
        // number that was not given.
        if (value is null) return;
        var text = value is bool flag ? (flag ? "True" : "False") : StringUtil.ToStringInvariant(value);
        // An empty builder means this is the first argument, so the builder must hold only the
        // query and not the path. Adding rank 5 and then before 2 gives "?rank=5&before=2".
        builder.Append(builder.Length == 0 ? '?' : '&').Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(text));
    }

    public override Task<Result<LeaderboardError>> SetScore(LeaderboardId leaderboard, long value, string? tier, string? extra, Pid? targetId = null)
    {
        // "score" replaces and "incr" adds; together with the PUT or POST method this is what
        // separates SetScore from IncrementScore.
        var body = new Dictionary<string, object> { ["score"] = value };
        // Null and empty are treated alike and leave the key out, so an empty text cannot be used
        // to send an empty extra or tier.
        if (!string.IsNullOrEmpty(extra)) body["extra"] = extra;
        if (!string.IsNullOrEmpty(tier)) body["tier"] = tier;
        return ScoreRequest(leaderboard, WebMethod.Put, body, targetId);
    }

    public override Task<Result<LeaderboardError>> IncrementScore(LeaderboardId leaderboard, long value, string? defaultTier, string? extra,
        Pid? targetId = null)
    {
        // The value is sent as it is, so a negative one goes out as a negative increment.
        var body = new Dictionary<string, object> { ["incr"] = value };
        if (!string.IsNullOrEmpty(extra)) body["extra"] = extra;
        // Sent under "default_tier" and not "tier", unlike SetScore.
        if (!string.IsNullOrEmpty(defaultTier)) body["default_tier"] = defaultTier;
        return ScoreRequest(leaderboard, WebMethod.Post, body, targetId);
    }

    // Always the signed-in player's score.
    public override Task<Result<LeaderboardError>> DeleteScore(LeaderboardId leaderboard) =>
        ScoreRequest(leaderboard, WebMethod.Delete, new Dictionary<string, object>(), null);

    public override Task<GetScoresFromListResult> GetScoresFromList(Pid[] playerIds, LeaderboardId leaderboard, bool extra, bool includeTier,
        int? periodOffset = null)
    {
        // The name becomes part of the path, so it is checked before the path is built.
        if (Refused(leaderboard) is { } refused) return Task.FromResult(new GetScoresFromListResult(refused));
        var ids = new List<object>(playerIds.Length);
        // Ids go out as text in the given order, with duplicates kept. The array itself must not
        // be null, but it may be empty.
        foreach (var id in playerIds) ids.Add(id.ToString());
        var body = new Dictionary<string, object> { ["ids"] = ids };
        if (extra) body["extra"] = true;
        if (includeTier) body["include_tier"] = true;
        // Sent as text in the body and not as a number; the invariant culture keeps the minus sign
        // the same on every machine.
        if (periodOffset is { } offset) body["period_offset"] = offset.ToString(CultureInfo.InvariantCulture);
        var path = Url("leaderboard/" + Segment(leaderboard) + "/ids/get");
        // The same flags that shaped the request are captured for the reader, which then insists
        // on the fields that were asked for.
        return serviceClient.RequestJson(path, WebMethod.Post, body).CallbackOrForwardErrors(t => ExtractLeaderboardResponse(t.Result,
            data => new GetScoresFromListResult(ReadScoresFromList(data, leaderboard, extra, includeTier, periodOffset)),
            error => new GetScoresFromListResult(error)));
    }

    public override Task<GetPlayerDataResult> GetPlayerData(Pid playerId, bool extra, bool allPeriods, bool withRank, bool details)
    {
        var query = new StringBuilder();
        // An option that is off passes null and is omitted, so "False" is never sent from here.
        AppendQueryArg(query, "extra", extra ? true : null);
        AppendQueryArg(query, "all_periods", allPeriods ? true : null);
        AppendQueryArg(query, "with_rank", withRank ? true : null);
        AppendQueryArg(query, "details", details ? true : null);
        // The query already starts with "?" or is empty, so it can follow the id directly. There
        // is no leaderboard name in this path, hence no name check.
        var path = Url("id/" + playerId + query);
        return serviceClient.RequestJson(path, WebMethod.Get).CallbackOrForwardErrors(t => ExtractLeaderboardResponse(t.Result,
            data => new GetPlayerDataResult(ReadPlayerData(data, playerId, extra, withRank, details)),
            error => new GetPlayerDataResult(error)));
    }

    public override Task<GetLeaderboardDataResult> GetLeaderboardData(LeaderboardId leaderboard, long? rank, int before, int after, string? tier,
        bool cardinality, bool extra, int? periodOffset, bool details)
    {
        if (Refused(leaderboard) is { } refused) return Task.FromResult(new GetLeaderboardDataResult(refused));
        var query = new StringBuilder();
        AppendQueryArg(query, "rank", rank);
        // Zero is a real count and is sent; a negative number means "not given" and is omitted.
        // With before -1 and after 3 only "after=3" appears.
        AppendQueryArg(query, "before", before >= 0 ? before : null);
        AppendQueryArg(query, "after", after >= 0 ? after : null);
        AppendQueryArg(query, "tier", string.IsNullOrEmpty(tier) ? null : tier);
        AppendQueryArg(query, "card", cardinality ? true : null);
        AppendQueryArg(query, "extra", extra ? true : null);
        // Passed as it is: null is dropped, while zero and negative offsets are sent.
        AppendQueryArg(query, "period_offset", periodOffset);
        AppendQueryArg(query, "details", details ? true : null);
        var path = Url("leaderboard/" + Segment(leaderboard) + query);
        // The reader gets the requested tier and offset because it copies them into the entries.
        return serviceClient.RequestJson(path, WebMethod.Get).CallbackOrForwardErrors(t => ExtractLeaderboardResponse(t.Result,
            data => ReadLeaderboardData(data, leaderboard, extra, tier, periodOffset),
            error => new GetLeaderboardDataResult(error)));
    }

    /// <summary>The three score requests: the target player when given, else the session's; the target is checked as for every act-for-another call.</summary>
    private Task<Result<LeaderboardError>> ScoreRequest(LeaderboardId leaderboard, WebMethod method, Dictionary<string, object> body, Pid? targetId)
    {
        // The checks are collected and not stopped at the first failure, so one message can report
        // both an authorization and a name problem.
        var checks = new MultiPreconditions();
        checks.HasUserOrInternalAuth(serviceClient, targetId);
        checks.Record(PathSegment.Check(leaderboard.ToString(), "leaderboard"));
        if (!checks.IsSuccessful) return Task.FromResult(Result<LeaderboardError>.Error(LeaderboardError.InternalError, checks.ErrorMessage));
        // An explicit target wins over the session's player. The chosen id is used for the path
        // and again to find the entry in the reply, so both must come from this one variable.
        var player = targetId ?? serviceClient.Session?.PlayerId ?? default;
        var path = Url("leaderboard/" + Segment(leaderboard) + "/id/" + player);
        return serviceClient.RequestJson(path, method, body).CallbackOrForwardErrors(t => ExtractLeaderboardResponse(t.Result,
            data => ParseGenericResponse(data, leaderboard, player), Result<LeaderboardError>.Error));
    }

    private string Url(string uri) => GetLeaderboardUrl(settings?.WevraAppId, uri);

    /// <summary>
    /// Escaping happens after the name has passed the check, in Refused or in ScoreRequest; keep
    /// that order when adding a call.
    /// </summary>
    private static string Segment(LeaderboardId leaderboard) => PathSegment.Escape(leaderboard.ToString());

    /// <summary>
    /// Null means the name is acceptable, which lets callers use a pattern match and return early
    /// with the error.
    /// </summary>
    private static ErrorInfo<LeaderboardError>? Refused(LeaderboardId leaderboard)
    {
        var check = PathSegment.Check(leaderboard.ToString(), "leaderboard");
        // The check converts to bool, true when it passed; only a failed one has its message used.
        return check ? null : new ErrorInfo<LeaderboardError>(LeaderboardError.InternalError, check.ErrorMessage);
    }
}
