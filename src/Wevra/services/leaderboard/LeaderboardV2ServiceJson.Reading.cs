/*
 * Turns backend replies into typed leaderboard results. ExtractLeaderboardResponse is the common
 * entry: on success it unwraps "data" and passes it to the reader chosen by the request, and on
 * failure it builds an error from the headers or the client's error. The readers signal a
 * malformed reply by throwing, and the extractor turns that into an Unknown error, so they must
 * run inside its success callback. The request's flags are passed to the readers because they
 * decide which fields must be present.
 */
using System.Globalization;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.LeaderboardV2;

// Reading replies: "data" through the operation's reader, failures by the "ERROR-CODE" header.
public partial class LeaderboardV2ServiceJson
{
    private const string ErrorCodeHeader = "ERROR-CODE";

    /// <summary>
    /// The two callbacks let each operation build its own result type, while the choice between
    /// success, server error and client error is made here once.
    /// </summary>
    private static TResult ExtractLeaderboardResponse<TResult>(ServiceClientResult<Dictionary<string, object>> content,
        Func<IDictionary<string, object>, TResult> success, Func<ErrorInfo<LeaderboardError>, TResult> error)
    {
        if (content.IsSuccessful)
        {
            var reply = content.ResponseValue;
            // Checked first so that the whole reply is not formatted as text when tracing is off.
            if (Log<LeaderboardV2ServiceJson>.Instance.IsEnabled(LogLevel.Trace))
            {
                Log<LeaderboardV2ServiceJson>.Trace("Leaderboard response data: {0}", Json.SerializeHumanReadable(reply));
            }

            // Covers both the unwrapping of "data" and the operation's reader, so a missing key or
            // a wrong type reaches the caller as a result and not as a faulted task.
            try
            {
                return success(ParseLeaderboardResponse(reply));
            }
            catch (Exception e)
            {
                return error(new ErrorInfo<LeaderboardError>(LeaderboardError.Unknown, "Unexpected JSON response.", null, e));
            }
        }

        var response = content.Response;
        // Only a reply with this header counts as a leaderboard error; no response, or one without
        // the header, falls through to InternalError below.
        if (response?.GetHeader(ErrorCodeHeader) is { } codeText)
        {
            // The client's own error is replaced by the one built from the headers, so it is
            // marked as handled here.
            content.PreventUncheckedError();
            var code = LeaderboardError.Unknown;
            // The enum holds the negated header codes: a header of "12" is looked up as -12, and
            // becomes Unknown if no member has that value. int.MinValue is excluded because its
            // negation does not fit in an int.
            if (int.TryParse(codeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) && number != int.MinValue &&
                Enum.IsDefined(typeof(LeaderboardError), -number))
            {
                code = (LeaderboardError)(-number);
            }

            // A missing header becomes empty text, so the message always has the separator: a
            // category "A" without a message gives "A - ".
            var message = (response.GetHeader("ERROR-CATEGORY") ?? string.Empty) + " - " + (response.GetHeader("ERROR-MESSAGE") ?? string.Empty);
            return error(new ErrorInfo<LeaderboardError>(code, message));
        }

        // The client's error is kept as the cause, since there is no server code to translate.
        return error(new ErrorInfo<LeaderboardError>(LeaderboardError.InternalError, "Service reported an error.", content.ErrorInfo));
    }

    /// <summary>
    /// Throws when "data" is missing, which the extractor reports as an unexpected reply.
    /// </summary>
    private static IDictionary<string, object> ParseLeaderboardResponse(IDictionary<string, object> reply) =>
        CollectionsUtil.GetDictionaryOrThrow(reply, "data")!;

    /// <summary>
    /// A score change counts as done only if the reply names both the leaderboard and the player;
    /// the values under them are not read.
    /// </summary>
    private static Result<LeaderboardError> ParseGenericResponse(IDictionary<string, object> data, LeaderboardId leaderboard, Pid player)
    {
        // Uses the same ToString text that built the request path, so the key matches what was
        // asked for.
        var board = CollectionsUtil.GetDictionaryOrThrow(data, leaderboard.ToString())!;
        if (!board.ContainsKey(player.ToString())) throw new KeyNotFoundException("The reply has no entry for player " + player + ".");
        return Result<LeaderboardError>.Success();
    }

    private static List<GetScoresFromListResult.Entry> ReadScoresFromList(IDictionary<string, object> data, LeaderboardId leaderboard, bool extra,
        bool includeTier, int? periodOffset)
    {
        var entries = new List<GetScoresFromListResult.Entry>();
        // The object maps player id to score object; an empty one gives an empty list, while a
        // missing leaderboard key throws.
        foreach (var (key, value) in CollectionsUtil.GetDictionaryOrThrow(data, leaderboard.ToString())!)
        {
            var score = AsObject(value);
            // Extra and tier are mandatory when the request asked for them, so a single player
            // without a requested field fails the whole read. The period offset is the request's
            // own.
            entries.Add(new GetScoresFromListResult.Entry(new Pid(key), leaderboard, CollectionsUtil.GetLongOrThrow(score, "score"),
                Text(score, "extra", extra), Text(score, "tier", includeTier), periodOffset));
        }

        return entries;
    }

    private static List<GetPlayerDataResult.Entry> ReadPlayerData(IDictionary<string, object> data, Pid player, bool extra, bool withRank, bool details)
    {
        var entries = new List<GetPlayerDataResult.Entry>();
        // Two levels: the player's object maps a leaderboard name to a list, and each list element
        // is one score. A name with three elements gives three entries that differ in their other
        // fields.
        foreach (var (name, value) in CollectionsUtil.GetDictionaryOrThrow(data, player.ToString())!)
        {
            // The cast throws if the value is not a list, which ends as an Unknown error like any
            // other malformed reply.
            foreach (var element in (List<object>)value)
            {
                var score = AsObject(element);
                // Here the period offset comes from each element and must be present. Rank is read
                // only when requested, and details makes both tier and bucket mandatory.
                entries.Add(new GetPlayerDataResult.Entry(player, new LeaderboardId(name), CollectionsUtil.GetLongOrThrow(score, "score"),
                    CollectionsUtil.GetLongOrThrow(score, "period_offset"), withRank ? CollectionsUtil.GetLongOrThrow(score, "rank") : null,
                    Text(score, "tier", details), Text(score, "bucket", details), Text(score, "extra", extra)));
            }
        }

        return entries;
    }

    private static GetLeaderboardDataResult ReadLeaderboardData(IDictionary<string, object> data, LeaderboardId leaderboard, bool extra, string? tier,
        int? periodOffset)
    {
        var entries = new List<GetLeaderboardDataResult.Entry>();
        // Unlike the other reads, the leaderboard key holds a list, so the entries keep the order
        // of the reply.
        foreach (var element in CollectionsUtil.GetListOrThrow<object>(data, leaderboard.ToString())!)
        {
            var row = AsObject(element);
            // Tier and period offset are the request's arguments repeated on each entry; the row
            // is not consulted for them.
            entries.Add(new GetLeaderboardDataResult.Entry(leaderboard, new Pid(CollectionsUtil.GetStringOrThrow(row, "id")),
                CollectionsUtil.GetLongOrThrow(row, "rank"), CollectionsUtil.GetLongOrThrow(row, "score"), Text(row, "extra", extra), tier, periodOffset));
        }

        // Metadata is optional at both levels: without "metadata", or without this leaderboard
        // inside it, the result has entries and null metadata.
        var metadata = CollectionsUtil.GetDictionary(data, "metadata", null) is { } all &&
                       CollectionsUtil.GetDictionary(all, leaderboard.ToString(), null) is { } own
            ? ReadMetadata(own)
            : null;
        return new GetLeaderboardDataResult(entries, metadata);
    }

    private static GetLeaderboardDataResult.LeaderboardMetadata ReadMetadata(IDictionary<string, object> metadata)
    {
        var windows = new List<GetLeaderboardDataResult.ActiveWindow>();
        foreach (var element in CollectionsUtil.GetListOrDefault<object>(metadata, "in_windows"))
        {
            // An element that is not an object is passed over without a warning; an object lacking
            // a time is logged below.
            if (element is not IDictionary<string, object> window) continue;
            // A window needs both ends; one with only a start is dropped, and the remaining
            // windows are still returned.
            if (Time(window, "start") is { } start && Time(window, "end") is { } end)
            {
                windows.Add(new GetLeaderboardDataResult.ActiveWindow(start, end));
            }
            else
            {
                Log<LeaderboardV2ServiceJson>.Warn("Could not parse start/end times for leaderboard active window.  Skipping.  {0}", Json.Serialize(window));
            }
        }

        // An absent value stays null, which differs from zero seconds left. For example, 90
        // becomes a span of one and a half minutes.
        var timeLeft = CollectionsUtil.GetNullableLong(metadata, "time_left");
        return new GetLeaderboardDataResult.LeaderboardMetadata(CollectionsUtil.GetBool(metadata, "is_active", false), Time(metadata, "start_time"),
            Time(metadata, "end_time"), timeLeft is { } seconds ? Seconds(seconds) : null,
            CollectionsUtil.GetNullableLong(metadata, "period_number"), windows);
    }

    // Clamped to the time span's range: a huge value is a server quirk, not a reason to lose the slice's entries.
    private static TimeSpan Seconds(long seconds) =>
        seconds >= TimeSpan.MaxValue.Ticks / TimeSpan.TicksPerSecond ? TimeSpan.MaxValue
        : seconds <= TimeSpan.MinValue.Ticks / TimeSpan.TicksPerSecond ? TimeSpan.MinValue
        : TimeSpan.FromSeconds(seconds);

    /// <summary>
    /// Null means the reply gave no number; a zero is still converted to a date.
    /// </summary>
    private static DateTime? Time(IDictionary<string, object> dict, string key) =>
        CollectionsUtil.GetNullableLong(dict, key) is { } seconds ? TimeUtil.TimestampToDateTime(seconds) : null;

    /// <summary>A text member: required when asked for, else read when present.</summary>
    private static string? Text(IDictionary<string, object> dict, string key, bool required) =>
        required ? CollectionsUtil.GetStringOrThrow(dict, key) : CollectionsUtil.GetString(dict, key, null);

    /// <summary>
    /// Also throws for null, since a null value fails the type test.
    /// </summary>
    private static IDictionary<string, object> AsObject(object? value) =>
        value as IDictionary<string, object> ?? throw new FormatException("An object was expected in the leaderboard reply.");
}
