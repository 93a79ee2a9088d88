/*
 * Turns migration events into taxonomies of five texts and hands them to the track service under
 * one counter name. Both MigrationStep overloads translate their enumerations through TrackTexts,
 * work out a step number as text, and meet in Send. Send alone advances the running count, so both
 * kinds of event share one sequence.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Authentication.Impl;

/// <summary>Sends each migration step as one count of "wis_migration", numbered from 1 in this run.</summary>
public class MigrationFlowTracking : MigrationFlowTrackingBase
{
    public const string CounterMigrate = "wis_migration";

    /// <summary>
    /// Stays null when the constructor's check fails; Send then drops each count.
    /// </summary>
    private readonly TrackServiceBase? trackService;
    /// <summary>
    /// Holds the number the next count will carry.
    /// </summary>
    private int sessionCounter = 1;

    public MigrationFlowTracking(TrackServiceBase? trackService)
    {
        if (Preconditions.NotNull(trackService, "trackService")) this.trackService = trackService;
    }

    private static Logger Log => Log<MigrationFlowTracking>.Instance;

    /// <summary>
    /// Migrate, Success and Fb with a null context send "migrate", "success", "fb", null, "3". The
    /// texts are worked out before Send looks for a service, so unexpected values are logged even
    /// without one.
    /// </summary>
    public override void MigrationStep(TrackMigrateState migrateState, TrackMigrateInfo migrateInfo, TrackMigrateSource migrateSource, string? contextOrError) =>
        Send(TrackTexts.Of(migrateState, Log), TrackTexts.Of(migrateInfo, Log), TrackTexts.Of(migrateSource, Log), contextOrError,
            Step(migrateState, migrateInfo));

    public override void MigrationStep(TrackMigrateAction migrateAction, string? contextOrError) =>
        Send("facebook_auth", "reconnect", TrackTexts.Of(migrateAction, Log), contextOrError, ActionStep(migrateAction));

    /// <summary>
    /// Guarded cases stand before the bare Login or Migrate case, which therefore catches only the
    /// leftover pairs: Migrate with Draft5 is logged and gives "-3", while Migrate with Fail gives
    /// "3".
    /// </summary>
    internal static string Step(TrackMigrateState state, TrackMigrateInfo info)
    {
        switch (state)
        {
            case TrackMigrateState.Assign: return "1";
            case TrackMigrateState.Rollback: return "5";
            case TrackMigrateState.Login when info == TrackMigrateInfo.Draft5: return "1";
            case TrackMigrateState.Login when info == TrackMigrateInfo.Wis: return "";
            case TrackMigrateState.Migrate when info == TrackMigrateInfo.Initiate: return "2";
            case TrackMigrateState.Migrate when info is TrackMigrateInfo.Fail or TrackMigrateInfo.Success: return "3";
            case TrackMigrateState.Migrate when info == TrackMigrateInfo.Fallback: return "4";
            case TrackMigrateState.Login or TrackMigrateState.Migrate:
                Log.Error("Unexpected TrackMigrateInfo: {0} {1}", state, info);
                return "-3";
            default:
                Log.Error("Unexpected TrackMigrateState: {0}", (int)state);
                return "-3";
        }
    }

    /// <summary>
    /// Success and Fail share step "3"; the action's text, sent beside it, tells them apart.
    /// </summary>
    private static string ActionStep(TrackMigrateAction action) => action switch
    {
        TrackMigrateAction.View => "1",
        TrackMigrateAction.Click => "2",
        TrackMigrateAction.Success or TrackMigrateAction.Fail => "3",
        _ => TrackTexts.Unexpected(Log, "Unexpected TrackMigrateAction: {0}", (int)action, "-3"),
    };

    private void Send(string? kingdom, string? phylum, string? clazz, string? family, string? genus)
    {
        if (trackService is null) return;
        // Post-increment: the first count carries 1, the second 2. Nothing is used up when there
        // is no service.
        var value = sessionCounter++;
        ServiceUtils.IgnoreErrors(trackService.LogCount(CounterMigrate, value, new Taxonomy(kingdom, phylum, clazz, family, genus)));
    }
}
