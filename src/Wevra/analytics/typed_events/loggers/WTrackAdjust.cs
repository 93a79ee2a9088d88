/*
 * Guards attribution events with WTrackLogging.Checks and passes those that succeed to
 * WTrackLogging.Send; it also derives the preferences key for the SDK's id from the shared state.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Metrics.WTrack;

/// <summary>Checks and hands the attribution SDK's device id to the track service.</summary>
public class WTrackAdjust : WTrackAdjustBase
{
    private readonly WTrackSharedState? mSharedState;
    private bool mDisposed;

    public WTrackAdjust(WTrackSharedState? sharedState)
    {
        if (!Preconditions.NotNull(sharedState, "sharedState")) return;
        mSharedState = sharedState;
    }

    /// <summary>
    /// A null result is not kept: the getter asks the shared state again on each read until a key
    /// comes back.
    /// </summary>
    private string? mPrefsAdjustIdKey;

    /// <summary>Built on first use and kept.</summary>
    public string? PrefsAdjustIdKey => mPrefsAdjustIdKey ??= mSharedState?.GetPrefsKey("adjust_id");

    public override bool LogEvent(WTrackAdjustAttributionEvent? attributionEvent)
    {
        if (!WTrackLogging.Checks(mSharedState, mDisposed, "WTrackAdjust was already disposed when calling LogEvent", attributionEvent, "attributionEvent")) return false;
        return WTrackLogging.Send<WTrackAdjust>(mSharedState!, "WTrackAdjust: LogEvent with WTrackAdjustAttributionEvent called", attributionEvent!);
    }

    protected override void Dispose(bool disposing)
    {
        mDisposed = true;
    }
}
