/*
 * Describes which conversation to read and how much of it to return. The Builder takes the id up
 * front and the filters as fields; after Build, ToDictionary hands the filters to
 * RequestBody.ReadFilters and adds the optional target.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

/// <summary>The inputs of a read of one conversation.</summary>
public class GetParameters
{
    private GetParameters()
    {
    }

    public string? ConversationId { get; private set; }
    public FilterAttribute FilterAttributes { get; private set; }
    public IList<Pid>? FilterPids { get; private set; }
    public Range? FilterRange { get; private set; }
    public Pid? AppAuthTarget { get; private set; }

    internal Dictionary<string, object> ToDictionary()
    {
        // Despite the plural key, the value is the single id string, not a list.
        var body = new Dictionary<string, object> { ["ids"] = ConversationId! };
        RequestBody.AddTarget(body, AppAuthTarget);
        var filters = RequestBody.ReadFilters(FilterAttributes, FilterPids, FilterRange);
        // Without attributes, players or range the key is omitted. A Range counts even when open
        // on both ends: new Range(20) adds { range: { limit: 20 } }.
        if (filters.Count > 0) body["filters"] = filters;
        return body;
    }

    public class Builder
    {
        public string? ConversationId;
        public FilterAttribute FilterAttributes;
        public IList<Pid>? FilterPids;
        public Range? FilterRange;
        public Pid? AppAuthTarget;

        public Builder(string? conversationId)
        {
            ConversationId = conversationId;
        }

        public GetParameters Build() => new()
        {
            ConversationId = ConversationId,
            FilterAttributes = FilterAttributes,
            FilterPids = FilterPids,
            FilterRange = FilterRange,
            AppAuthTarget = AppAuthTarget,
        };
    }
}
