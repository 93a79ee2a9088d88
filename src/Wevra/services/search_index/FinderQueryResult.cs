using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Finder;

/// <summary>The "data" object of a search-index answer; a failure carries the <see cref="FinderServiceError"/> in its inner error.</summary>
public class FinderQueryResult : Result
{
    public FinderQueryResult(Dictionary<string, object> results)
    {
        Results = results;
    }

    public FinderQueryResult(string? message, ErrorInfo? innerError, Exception? exception)
        : base(new ErrorInfo(null, message, innerError, exception))
    {
    }

    public Dictionary<string, object>? Results { get; }
}
