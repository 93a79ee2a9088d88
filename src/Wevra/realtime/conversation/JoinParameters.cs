/*
 * Gathers what a join needs: the settings for a conversation that may have to be created, and the
 * filters for what the answer returns. The Builder takes the id, the remaining fields are
 * optional, and Build copies them all into an object with private setters. ToDictionary writes the
 * creation settings at the top level of the body and the read choices under "filters".
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

/// <summary>The inputs of a join, which creates the conversation when it does not exist.</summary>
public class JoinParameters
{
    private JoinParameters()
    {
    }

    public string? ConversationId { get; private set; }
    public IDictionary<string, object>? MetaData { get; private set; }
    public AccessType AccessType { get; private set; }
    public TimeSpan TimeToLive { get; private set; }
    public IList<Pid>? Subscribers { get; private set; }
    public JoinFilterAttribute JoinAttributes { get; private set; }
    public IList<Pid>? FilterPids { get; private set; }
    public Range? FilterRange { get; private set; }
    public Pid? AppAuthTarget { get; private set; }
    public string? RetentionPolicy { get; private set; }

    internal Dictionary<string, object> ToDictionary()
    {
        // The id is written without a check, unlike in CreateParameters, which omits an empty one.
        var body = new Dictionary<string, object> { ["id"] = ConversationId! };
        // Only null is left out; an empty dictionary is still sent.
        if (MetaData is not null) body["meta"] = MetaData;
        body["accessType"] = AccessType.StringValue();
        body["ttl"] = RequestBody.Seconds(TimeToLive);
        if (Subscribers is { Count: > 0 }) body["subscribers"] = RequestBody.PidList(Subscribers);
        // Assembled here because RequestBody.ReadFilters takes FilterAttribute, whose bits differ:
        // Messages is 8 in JoinFilterAttribute but 32 there. The two enums must not be cast into
        // each other.
        var filters = new Dictionary<string, object>();
        if (JoinAttributes != 0) filters["attrs"] = JoinAttributes.ListValue();
        if (FilterPids is { Count: > 0 }) filters["wids"] = RequestBody.PidList(FilterPids);
        // A range open on both ends with no limit still adds an empty "range" dictionary.
        if (FilterRange is not null) filters["range"] = FilterRange.ToDictionary();
        // Sent only when at least one of the three filters was set.
        if (filters.Count > 0) body["filters"] = filters;
        RequestBody.AddTarget(body, AppAuthTarget);
        if (!string.IsNullOrEmpty(RetentionPolicy)) body["retentionPolicy"] = RetentionPolicy;
        return body;
    }

    public class Builder
    {
        public string? ConversationId;
        public IDictionary<string, object>? MetaData;
        public AccessType AccessType = AccessType.Public;
        public TimeSpan TimeToLive = TimeSpan.FromDays(30);
        public IList<Pid>? Subscribers;
        /// <summary>
        /// Defaults to 0, which requests no attributes.
        /// </summary>
        public JoinFilterAttribute JoinAttributes;
        public IList<Pid>? FilterPids;
        public Range? FilterRange;
        public Pid? AppAuthTarget;
        public string? RetentionPolicy;

        public Builder(string? conversationId)
        {
            ConversationId = conversationId;
        }

        /// <summary>
        /// Lists, dictionaries and the range are shared with the builder, so building twice from
        /// one builder gives two objects that see the same collections.
        /// </summary>
        public JoinParameters Build() => new()
        {
            ConversationId = ConversationId,
            MetaData = MetaData,
            AccessType = AccessType,
            TimeToLive = TimeToLive,
            Subscribers = Subscribers,
            JoinAttributes = JoinAttributes,
            FilterPids = FilterPids,
            FilterRange = FilterRange,
            AppAuthTarget = AppAuthTarget,
            RetentionPolicy = RetentionPolicy,
        };
    }
}
