/*
 * Tells the track service and listeners that a player has finished the first-time experience: a
 * readiness check, a count if the sampler agrees, then the hook and a heartbeat, with an exception
 * logged and turned into false.
 */
using Wevra.Core.Tasks;
using Wevra.Core.WLogger;

namespace Wevra.Metrics.Analytics;

public partial class AnalyticsService
{
    /// <summary>The end of the first-time experience: a "game_actions" count when sampled in, and its hook either way.</summary>
    public override bool OnFtueCompleted()
    {
        if (!CanRun(nameof(OnFtueCompleted))) return false;
        try
        {
            Log<AnalyticsService>.Trace("Analytics Service: OnFtueCompleted()");
            if (mSampler!.ShouldTrackFtueCompleted())
            {
                State.TrackService!.LogCount("game_actions", 1, null, "FTUEComplete").Callback(Callback.GetAction("LogCount", "game_actions"));
            }

            // Raised outside the sampling branch, so listeners hear of the completion even when no
            // count was sent.
            mHooks!.RaiseFtueCompleted();
            InternalHeartBeat(false);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "OnFtueCompleted() failed");
            return false;
        }
    }
}
