/*
 * Carries a report about one or more players in a conversation to the request body. Only the id is
 * a Builder argument; the players are set as a field before Build, along with optional categories,
 * reason and target.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

/// <summary>The inputs of a report of players in a conversation.</summary>
public class ReportUsersParameters
{
    private ReportUsersParameters()
    {
    }

    public string? ConversationId { get; private set; }
    public IList<Pid>? OffensivePids { get; private set; }
    public ReportCategoryCode CategoryCodes { get; private set; }
    public string? Reason { get; private set; }
    public Pid? AppAuthTarget { get; private set; }

    internal Dictionary<string, object> ToDictionary()
    {
        // OffensivePids must be set by now, because PidList enumerates it and throws on null. An
        // empty list is sent as an empty list, and duplicates are kept.
        var body = new Dictionary<string, object> { ["id"] = ConversationId!, ["offensiveWIDs"] = RequestBody.PidList(OffensivePids!) };
        // Categories go out as bit positions, as in ReportMessageParameters; 0 leaves the key out.
        if (CategoryCodes != 0) body["categoryCodes"] = CategoryCodes.ListValue();
        if (!string.IsNullOrEmpty(Reason)) body["reason"] = Reason;
        RequestBody.AddTarget(body, AppAuthTarget);
        return body;
    }

    public class Builder
    {
        public string? ConversationId;
        /// <summary>
        /// Shared with the built object, so later additions to this list still reach the body.
        /// </summary>
        public IList<Pid>? OffensivePids;
        public ReportCategoryCode CategoryCodes;
        public string? Reason;
        public Pid? AppAuthTarget;

        public Builder(string? conversationId)
        {
            ConversationId = conversationId;
        }

        public ReportUsersParameters Build() => new()
        {
            ConversationId = ConversationId,
            OffensivePids = OffensivePids,
            CategoryCodes = CategoryCodes,
            Reason = Reason,
            AppAuthTarget = AppAuthTarget,
        };
    }
}
