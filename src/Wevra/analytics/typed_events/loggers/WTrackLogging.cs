using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Metrics.WTrack;

/// <summary>The steps every domain logger's LogEvent shares: its three checks, then the hand-over to the track service.</summary>
internal static class WTrackLogging
{
    public static bool Checks(WTrackSharedState? sharedState, bool disposed, string disposedText, object? trackEvent, string checkName)
    {
        var checks = new MultiPreconditions();
        checks.False(disposed, disposedText);
        checks.True(sharedState is { HasStarted: true }, "LogEvent has been called before AppStarted");
        checks.NotNull(trackEvent, checkName);
        return checks.IsSuccessful;
    }

    /// <summary>True once the event is handed over; delivery is the track service's business.</summary>
    public static bool Send<TLogger>(WTrackSharedState sharedState, string traceText, WTrackEvent trackEvent, Action? beforeConversion = null)
    {
        try
        {
            Log<TLogger>.Trace(traceText);
            beforeConversion?.Invoke();
            sharedState.TrackService!.LogEvent(trackEvent.ToTrackEvent());
            return true;
        }
        catch (Exception e)
        {
            Log<TLogger>.Error(e, "LogEvent failed");
            return false;
        }
    }
}
