/*
 * Carries one message from a Builder to the body of a write request. The Builder takes the
 * conversation id, text and filter language, with metadata, target and permission override as
 * optional fields. ToDictionary writes the built values, but receives the profanity filter code as
 * an argument because the body needs the code, not the language stored here.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

/// <summary>A message to write into a conversation.</summary>
public class MessageParameters
{
    private MessageParameters()
    {
    }

    public string? ConversationId { get; private set; }
    public string? Text { get; private set; }
    public string? ProfanityFilterLanguage { get; private set; }
    public IDictionary<string, object>? MetaData { get; private set; }
    public Pid? AppAuthTarget { get; private set; }
    public bool IgnorePermissionChecks { get; private set; }

    /// <param name="profanityFilterCode">the filter code derived from the language, null for none</param>
    internal Dictionary<string, object> ToDictionary(string? profanityFilterCode)
    {
        // The fixed filter asks for "messages" in the answer, whatever the message contains.
        var body = new Dictionary<string, object>
        {
            ["filters"] = new Dictionary<string, object> { ["attrs"] = new List<object> { "messages" } },
            ["id"] = ConversationId!,
        };
        // Only null is left out, so an empty text is still sent as "".
        if (Text is not null) body["text"] = Text;
        if (profanityFilterCode is not null) body["profanityFilterLocales"] = profanityFilterCode;
        if (MetaData is not null) body["meta"] = MetaData;
        RequestBody.AddTarget(body, AppAuthTarget);
        // Written only when true; otherwise the key is absent, not false.
        if (IgnorePermissionChecks) body["ignorePermissionChecks"] = true;
        return body;
    }

    /// <summary>
    /// Metadata must match pair by pair in enumeration order, so { a, b } and { b, a } are unequal.
    /// Two null dictionaries match, but null and an empty one do not.
    /// </summary>
    public override bool Equals(object? obj) =>
        obj is MessageParameters other && string.Equals(ConversationId, other.ConversationId, StringComparison.Ordinal) &&
        MetaDataComparer.SameInOrder(MetaData, other.MetaData);

    /// <summary>
    /// Derived from the id alone, with 0 for null, so that changes to the shared metadata
    /// dictionary do not move the hash.
    /// </summary>
    public override int GetHashCode() => ConversationId?.GetHashCode(StringComparison.Ordinal) ?? 0;

    public class Builder
    {
        public string? ConversationId;
        public string? Text;
        /// <summary>
        /// Never written to the body by ToDictionary; the code derived from it is passed in there.
        /// </summary>
        public string? ProfanityFilterLanguage;
        public IDictionary<string, object>? MetaData;
        public Pid? AppAuthTarget;
        public bool IgnorePermissionChecks;

        public Builder(string? conversationId, string? text, string? profanityFilterLanguage)
        {
            ConversationId = conversationId;
            Text = text;
            ProfanityFilterLanguage = profanityFilterLanguage;
        }

        /// <summary>
        /// MetaData is shared by reference with the builder; the other fields can be reassigned
        /// afterwards without affecting the built object.
        /// </summary>
        public MessageParameters Build() => new()
        {
            ConversationId = ConversationId,
            Text = Text,
            ProfanityFilterLanguage = ProfanityFilterLanguage,
            MetaData = MetaData,
            AppAuthTarget = AppAuthTarget,
            IgnorePermissionChecks = IgnorePermissionChecks,
        };
    }
}
