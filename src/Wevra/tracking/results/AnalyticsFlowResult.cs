using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Track;

/// <summary>The app's analytics flow and sandbox flag, or the query's error.</summary>
public class AnalyticsFlowResult : Result
{
    public AnalyticsFlowResult(string? analyticsFlow, bool isSandbox)
    {
        AnalyticsFlow = analyticsFlow;
        IsSandbox = isSandbox;
    }

    public AnalyticsFlowResult(ErrorInfo? error)
        : base(error)
    {
    }

    public string? AnalyticsFlow { get; }

    public bool IsSandbox { get; }
}
