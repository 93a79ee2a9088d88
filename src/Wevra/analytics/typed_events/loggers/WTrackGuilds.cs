/*
 * Takes guild events through one LogEvent: the shared checks decide whether the call is allowed,
 * and Send converts the event and hands it over.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Metrics.WTrack;

/// <summary>Checks and hands every guild event to the track service.</summary>
public class WTrackGuilds : WTrackGuildsBase
{
    private readonly WTrackSharedState? mSharedState;
    private bool mDisposed;

    public WTrackGuilds(WTrackSharedState? sharedState)
    {
        if (!Preconditions.NotNull(sharedState, "sharedState")) return;
        mSharedState = sharedState;
        Log<WTrackGuilds>.Trace("WTrackGuilds constructed.");
    }

    public override bool LogEvent(WTrackGuildEvent? guildEvent)
    {
        if (!WTrackLogging.Checks(mSharedState, mDisposed, "WTrackGuilds was already disposed when calling LogEvent", guildEvent, "guildEvent")) return false;
        return WTrackLogging.Send<WTrackGuilds>(mSharedState!, "WTrackGuilds: LogEvent with WTrackGuildEvent called", guildEvent!);
    }

    protected override void Dispose(bool disposing)
    {
        // Only the flag changes: the shared state came from the caller and stays referenced, and
        // later LogEvent calls are refused.
        mDisposed = true;
    }
}
