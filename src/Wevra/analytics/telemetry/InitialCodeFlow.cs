namespace Wevra.Metrics.Analytics;

/// <summary>A code flow begun and not yet ended; its begin on the telemetry's elapsed-time clock.</summary>
internal sealed class InitialCodeFlow
{
    public readonly GamePhase Phase;
    public readonly string UserData;
    public readonly string CodeFlowName;
    public readonly string CodeFlowUserData;
    public readonly TimeSpan BeginTime;

    public InitialCodeFlow(GamePhase phase, string? userData, string codeFlowName, string? codeFlowUserData, TimeSpan beginTime)
    {
        Phase = phase;
        UserData = userData ?? string.Empty;
        CodeFlowName = codeFlowName;
        CodeFlowUserData = codeFlowUserData ?? string.Empty;
        BeginTime = beginTime;
    }

    public CodeFlowKey Key => new(Phase, UserData, CodeFlowName, CodeFlowUserData);
}
