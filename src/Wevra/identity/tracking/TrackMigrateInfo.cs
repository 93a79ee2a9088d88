namespace Wevra.Authentication;

/// <summary>What a migration step reports.</summary>
public enum TrackMigrateInfo
{
    Draft5 = 0,
    Initiate = 1,
    Fail = 2,
    Fallback = 3,
    Success = 4,
    Wis = 5,
    None = 6,
}
