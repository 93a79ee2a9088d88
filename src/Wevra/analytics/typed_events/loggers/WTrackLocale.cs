/*
 * Serves two event types, device and game language, with one disposed flag and one shared state,
 * so disposing the logger stops both overloads. The overload is picked at compile time from the
 * argument's type. Each runs the shared checks first and then Send.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Metrics.WTrack;

/// <summary>Checks and hands the device's and the game's language to the track service.</summary>
public class WTrackLocale : WTrackLocaleBase
{
    private readonly WTrackSharedState? mSharedState;
    private bool mDisposed;

    public WTrackLocale(WTrackSharedState? sharedState)
    {
        if (!Preconditions.NotNull(sharedState, "sharedState")) return;
        mSharedState = sharedState;
    }

    public override bool LogEvent(WTrackDeviceLocaleEvent? deviceLocaleEvent)
    {
        if (!WTrackLogging.Checks(mSharedState, mDisposed, "WTrackDeviceLocaleEvent was already disposed when calling LogEvent",
                deviceLocaleEvent, "device locale"))
        {
            return false;
        }

        return WTrackLogging.Send<WTrackLocale>(mSharedState!, "WTrackLocale: LogEvent with WTrackDeviceLocaleEvent called", deviceLocaleEvent!);
    }

    public override bool LogEvent(WTrackGameLocaleEvent? gameLocaleEvent)
    {
        // Tests the same state and flag as the device overload, but passes its own texts so that a
        // refused call can be told apart.
        if (!WTrackLogging.Checks(mSharedState, mDisposed, "WTrackGameLocaleEvent was already disposed when calling LogEvent",
                gameLocaleEvent, "game locale"))
        {
            return false;
        }

        return WTrackLogging.Send<WTrackLocale>(mSharedState!, "WTrackLocale: LogEvent with WTrackGameLocaleEvent called", gameLocaleEvent!);
    }

    protected override void Dispose(bool disposing)
    {
        mDisposed = true;
    }
}
