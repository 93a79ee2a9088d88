/*
 * Carries replacement metadata for one conversation from a Builder to the request body. Build
 * copies the builder's fields, and ToDictionary writes them out with the optional target.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

/// <summary>New metadata for a conversation.</summary>
public class EditMetaParameters
{
    private EditMetaParameters()
    {
    }

    public string? ConversationId { get; private set; }
    public IDictionary<string, object>? MetaData { get; private set; }
    public Pid? AppAuthTarget { get; private set; }

    internal Dictionary<string, object> ToDictionary()
    {
        // Both keys are written unconditionally, so a null value still leaves its key in the body.
        var body = new Dictionary<string, object> { ["id"] = ConversationId!, ["meta"] = MetaData! };
        RequestBody.AddTarget(body, AppAuthTarget);
        return body;
    }

    /// <summary>
    /// Ids are compared ordinally and metadata in enumeration order, so the same entries inserted
    /// in a different order count as unequal.
    /// </summary>
    public override bool Equals(object? obj) =>
        obj is EditMetaParameters other && string.Equals(ConversationId, other.ConversationId, StringComparison.Ordinal) &&
        MetaDataComparer.SameInOrder(MetaData, other.MetaData);

    /// <summary>
    /// Uses only the id, which Equals also compares, so equal objects share a hash; a null id gives
    /// 0.
    /// </summary>
    public override int GetHashCode() => ConversationId?.GetHashCode(StringComparison.Ordinal) ?? 0;

    public class Builder
    {
        public string? ConversationId;
        public IDictionary<string, object>? MetaData;
        public Pid? AppAuthTarget;

        public Builder(string? conversationId)
        {
            ConversationId = conversationId;
        }

        public EditMetaParameters Build() => new() { ConversationId = ConversationId, MetaData = MetaData, AppAuthTarget = AppAuthTarget };
    }
}
