/*
 * Carries a report about one message, identified by conversation id and message number, to the
 * request body. The Builder requires both identifiers, while categories, reason and target are
 * optional fields that Build copies along.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

/// <summary>The inputs of a report of one message.</summary>
public class ReportMessageParameters
{
    private ReportMessageParameters()
    {
    }

    public string? ConversationId { get; private set; }
    public long MessageId { get; private set; }
    public ReportCategoryCode CategoryCodes { get; private set; }
    public string? Reason { get; private set; }
    public Pid? AppAuthTarget { get; private set; }

    internal Dictionary<string, object> ToDictionary()
    {
        // The message number goes out as a number, not as text like the player ids.
        var body = new Dictionary<string, object> { ["id"] = ConversationId!, ["messageID"] = MessageId };
        // Becomes a list of bit positions: Nudity | Violence is 6, bits 1 and 2, so [1, 2] is
        // sent. With no category the key is absent.
        if (CategoryCodes != 0) body["categoryCodes"] = CategoryCodes.ListValue();
        // An empty reason is treated like a missing one.
        if (!string.IsNullOrEmpty(Reason)) body["reason"] = Reason;
        RequestBody.AddTarget(body, AppAuthTarget);
        return body;
    }

    public class Builder
    {
        public string? ConversationId;
        public long MessageId;
        public ReportCategoryCode CategoryCodes;
        public string? Reason;
        public Pid? AppAuthTarget;

        public Builder(string? conversationId, long messageId)
        {
            ConversationId = conversationId;
            MessageId = messageId;
        }

        public ReportMessageParameters Build() => new()
        {
            ConversationId = ConversationId,
            MessageId = MessageId,
            CategoryCodes = CategoryCodes,
            Reason = Reason,
            AppAuthTarget = AppAuthTarget,
        };
    }
}
