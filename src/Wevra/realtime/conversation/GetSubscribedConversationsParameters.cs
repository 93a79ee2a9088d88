/*
 * Describes one page of the subscribed-conversation list. The Builder supplies the page and the
 * row attributes, while the overall maximum comes from the caller of ToDictionary, not from the
 * built object.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

/// <summary>One page of the current player's conversation list.</summary>
public class GetSubscribedConversationsParameters
{
    private GetSubscribedConversationsParameters()
    {
    }

    public SubscribersFilterAttribute FilterAttributes { get; private set; }
    public int PageNumber { get; private set; }
    public int PageSize { get; private set; }
    public Pid? AppAuthTarget { get; private set; }

    internal Dictionary<string, object> ToDictionary(int maxCount)
    {
        var filters = new Dictionary<string, object>();
        // Zero means no attributes were chosen, and the key is left out.
        if (FilterAttributes != 0) filters["attrs"] = FilterAttributes.ListValue();
        filters["pageNumber"] = PageNumber;
        filters["pageSize"] = PageSize;
        // This is the caller's maxCount and is separate from pageSize; since these three numbers
        // are written every time, filters is never empty.
        filters["size"] = maxCount;
        var body = new Dictionary<string, object> { ["filters"] = filters };
        RequestBody.AddTarget(body, AppAuthTarget);
        return body;
    }

    public class Builder
    {
        public SubscribersFilterAttribute FilterAttributes;
        /// <summary>
        /// Starts at 0 when the caller leaves it unset, with a page size of 10.
        /// </summary>
        public int PageNumber;
        public int PageSize = 10;
        public Pid? AppAuthTarget;

        public GetSubscribedConversationsParameters Build() => new()
        {
            FilterAttributes = FilterAttributes,
            PageNumber = PageNumber,
            PageSize = PageSize,
            AppAuthTarget = AppAuthTarget,
        };
    }
}
