/*
 * Carries one frame time measurement, in milliseconds, to hook subscribers with the phase and user
 * data it belongs to.
 */
namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the track frame time hook.</summary>
public class TrackFrameTimeEventArgs : HooksBaseEventArgs
{
    public readonly GamePhase GamePhase;
    public readonly string? UserData;
    public readonly double FrameTimeInMs;

    public TrackFrameTimeEventArgs(GamePhase gamePhase, string? userData, double frameTimeInMs)
    {
        GamePhase = gamePhase;
        UserData = userData;
        FrameTimeInMs = frameTimeInMs;
    }
}
