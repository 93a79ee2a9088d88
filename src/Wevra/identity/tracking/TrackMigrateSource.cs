namespace Wevra.Authentication;

/// <summary>Where the migrated account came from.</summary>
public enum TrackMigrateSource
{
    Anon = 0,
    Fb = 1,
    Install = 2,
    None = 3,
}
