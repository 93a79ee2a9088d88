namespace Wevra.Metrics.Analytics;

/// <summary>A code flow begun and never ended: state <see cref="CodeFlowState.Missing"/>, no info.</summary>
public class MissingCodeFlowEventArgs : CodeFlowEventArgs
{
    public MissingCodeFlowEventArgs(GamePhase gamePhase, string? userData, string? codeFlowName, string? codeFlowUserData)
        : base(gamePhase, userData, codeFlowName, codeFlowUserData, CodeFlowState.Missing, null)
    {
    }
}
