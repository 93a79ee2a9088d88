namespace Wevra.Authentication;

/// <summary>What happened at the migration's reconnect prompt.</summary>
public enum TrackMigrateAction
{
    View = 0,
    Click = 1,
    Success = 2,
    Fail = 3,
}
