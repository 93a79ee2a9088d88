namespace Wevra.Authentication;

/// <summary>The step of the legacy-account migration.</summary>
public enum TrackMigrateState
{
    Assign = 0,
    Login = 1,
    Migrate = 2,
    Rollback = 3,
}
