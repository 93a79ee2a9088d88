/*
 * Lets migration code report a step, or an action at the reconnect prompt, without knowing how it
 * is counted.
 */
namespace Wevra.Authentication;

/// <summary>Counts the steps of the legacy-account migration.</summary>
public abstract class MigrationFlowTrackingBase
{
    public abstract void MigrationStep(TrackMigrateState migrateState, TrackMigrateInfo migrateInfo, TrackMigrateSource migrateSource, string? contextOrError);

    public abstract void MigrationStep(TrackMigrateAction migrateAction, string? contextOrError);
}
