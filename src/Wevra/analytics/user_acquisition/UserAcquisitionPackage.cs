/*
 * Builds the tracker from checked arguments and controls access to it until disposal, which also
 * disposes the tracker.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;

namespace Wevra.Metrics.UserAcquisition;

/// <summary>The user-acquisition package: it owns one tracker over the strategies it was given.</summary>
public class UserAcquisitionPackage : UserAcquisitionPackageBase
{
    private readonly UATrackerBase? tracker;
    private bool disposed;

    public UserAcquisitionPackage(PreferencesBase? preferences, TrackerStrategyBase?[]? strategyArray)
    {
        // Both checks run before the result is read; if one fails, the tracker stays null.
        var checks = new MultiPreconditions();
        checks.NotNull(preferences, "preferences");
        checks.NotNull(strategyArray, "strategyArray");
        if (checks.IsSuccessful)
        {
            tracker = new UATracker(preferences, checkGameUpdated: true, strategyArray);
        }
    }

    /// <summary>
    /// Null after disposal and also when the constructor arguments failed their checks, so callers
    /// must test it.
    /// </summary>
    public override UATrackerBase? Tracker => Preconditions.False(disposed, "disposed") ? tracker : null;

    protected override void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }

        if (disposing)
        {
            tracker?.Dispose();
        }

        disposed = true;
    }
}
