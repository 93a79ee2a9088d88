namespace Wevra.Authentication;

/// <summary>What happened at a counted prompt or step.</summary>
public enum TrackPromptAction
{
    View = 0,
    Cancel = 1,
    Submit = 2,
    Success = 3,
    Fail = 4,
    Resend = 5,
}
