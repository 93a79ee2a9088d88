namespace Wevra.Authentication;

/// <summary>The step of a sign-in flow a count belongs to.</summary>
public enum TrackFlowState
{
    Refresh = 0,
    Connect = 1,
    ConnectFrictionless = 2,
    CreateConfirm = 3,
    FrictionlessChoice = 4,
    Create = 5,
    AccountRecovery = 6,
    Logout = 7,
    Verify = 8,
}
