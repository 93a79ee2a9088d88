namespace Wevra.Metrics.Analytics;

/// <summary>How a code flow ended; the member names appear in the reported names.</summary>
public enum CodeFlowState
{
    Success = 0,
    Failure = 1,
    Missing = 2,
}
