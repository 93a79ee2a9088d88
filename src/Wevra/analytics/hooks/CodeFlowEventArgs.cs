/*
 * Carries the outcome of a code flow to hook subscribers, either directly for a flow that ended or
 * through MissingCodeFlowEventArgs, which fills in the state itself.
 */
namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the code-flow hooks: a code flow that ended, or one counted missing.</summary>
public class CodeFlowEventArgs : HooksBaseEventArgs
{
    public readonly GamePhase GamePhase;
    public readonly string? UserData;
    public readonly string? CodeFlowName;
    public readonly string? CodeFlowUserData;
    /// <summary>
    /// MissingCodeFlowEventArgs fixes this to Missing and passes null as CodeFlowInfo, so a handler
    /// shared by both hooks can branch on it.
    /// </summary>
    public readonly CodeFlowState State;
    public readonly string? CodeFlowInfo;

    public CodeFlowEventArgs(GamePhase gamePhase, string? userData, string? codeFlowName, string? codeFlowUserData, CodeFlowState state,
        string? codeFlowInfo)
    {
        GamePhase = gamePhase;
        UserData = userData;
        CodeFlowName = codeFlowName;
        CodeFlowUserData = codeFlowUserData;
        State = state;
        CodeFlowInfo = codeFlowInfo;
    }
}
