/*
 * Hands one track call to event handlers; TrackCall stays null when null was passed in.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Wdk.Services.Track;

public class TrackCallEventArgs : EventArgs
{
    public TrackCallEventArgs(TrackCallBase? trackCall)
    {
        if (!Preconditions.NotNull(trackCall, "trackCall")) return;
        TrackCall = trackCall;
    }

    public TrackCallBase? TrackCall { get; }
}
