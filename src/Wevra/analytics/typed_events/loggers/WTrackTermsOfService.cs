/*
 * Submits terms-of-service actions once the shared checks accept them; what the track service does
 * after the hand-over does not affect the result.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Metrics.WTrack;

/// <summary>Checks and hands terms-of-service actions to the track service.</summary>
public class WTrackTermsOfService : WTrackTermsOfServiceBase
{
    private readonly WTrackSharedState? mSharedState;
    private bool mDisposed;

    public WTrackTermsOfService(WTrackSharedState? sharedState)
    {
        // When this check answers false the object still exists, but its state field stays null
        // and LogEvent answers false.
        if (!Preconditions.NotNull(sharedState, "sharedState")) return;
        mSharedState = sharedState;
    }

    public override bool LogEvent(WTrackTermsOfServiceAction? termsOfServiceAction)
    {
        if (!WTrackLogging.Checks(mSharedState, mDisposed, "WTrackTermsOfService was already disposed when calling LogEvent", termsOfServiceAction, "termsOfServiceAction")) return false;
        return WTrackLogging.Send<WTrackTermsOfService>(mSharedState!, "WTrackTermsOfService: LogEvent with WTrackTermsOfServiceAction called", termsOfServiceAction!);
    }

    protected override void Dispose(bool disposing)
    {
        mDisposed = true;
    }
}
