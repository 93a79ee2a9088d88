/*
 * Measures how long the player waits until the game can be used, and reports it when play begins.
 * OnStopInteractive starts a measurement by noting the time and a load type; OnStartInteractive
 * adds the time passed since then, sends the total through ReportLoadTime and clears the type.
 * They share mLoadType, where None means that no measurement is running, and mIsAppInteractive,
 * without which a stop is refused. Both also change the game state, raise a hook, refresh the app
 * load id and run a heartbeat.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Metrics.Analytics.Adapters;
using Wevra.Wdk.Services.Track;
using Taxonomy = Wevra.Wdk.Services.Track.Taxonomy;

namespace Wevra.Metrics.Analytics;

public partial class AnalyticsService
{
    /// <summary>The game can be used now: ends the running load-time measurement and reports it.</summary>
    public override bool OnStartInteractive(string? userData)
    {
        if (!CanRun(nameof(OnStartInteractive))) return false;
        // A second start without a stop is refused, unless the last state is ResumedApp: then the
        // call goes through although the flag is still set.
        if (mIsAppInteractive && mLastState != GameState.ResumedApp)
        {
            Log<AnalyticsService>.Info("OnStartInteractive() has been called but the application is already interactive. Last state is {0}.",
                mLastState.ToString());
            return false;
        }

        try
        {
            Log<AnalyticsService>.Trace("Analytics Service: OnStartInteractive({0})", userData);
            State.CurrentUserData = userData!;
            if (mLoadType != LoadType.None)
            {
                var now = State.UtcNow;
                // Added to what has been gathered so far, not assigned: with 4 s already counted
                // and 3 s since mLastStartLoadTimeUtc, 7 s are reported.
                mLoadTimeAccumulatedInSeconds += (now - mLastStartLoadTimeUtc).TotalSeconds;
                ReportLoadTime(userData);
                // Cleared only after ReportLoadTime, which reads both the total and the load type
                // from these fields.
                mLoadTimeAccumulatedInSeconds = -1;
                mLoadType = LoadType.None;
            }

            ChangeState(GameState.StartedInteractive);
            // Set by the first start only; while mAfterStartInteractive stays true, later starts
            // keep the earlier active time.
            if (!mAfterStartInteractive) mActiveSessionUtc = State.UtcNow;
            mAfterStartInteractive = true;
            mIsAppInteractive = true;
            LogVisit();
            mHooks!.RaiseStartInteractive(State.CurrentUserData);
            RefreshAppLoadId(nameof(OnStartInteractive), true);
            InternalHeartBeat(false);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "OnStartInteractive() failed");
            return false;
        }
    }

    /// <summary>The game is no longer interactive: the time until it is again is measured as a phase transition.</summary>
    public override bool OnStopInteractive()
    {
        if (!CanRun(nameof(OnStopInteractive))) return false;
        if (!Preconditions.True(mIsAppInteractive, "OnStopInteractive() has been called, but OnStartInteractive() was not called.")) return false;
        try
        {
            Log<AnalyticsService>.Trace("Analytics Service: OnStopInteractive()");
            // A measurement that is already running keeps its start time, its total and its type.
            if (mLoadType == LoadType.None)
            {
                mLoadTimeAccumulatedInSeconds = 0;
                mLastStartLoadTimeUtc = State.UtcNow;
                mLoadType = LoadType.AfterStopInteractive;
            }

            ChangeState(GameState.StoppedInteractive);
            mIsAppInteractive = false;
            mHooks!.RaiseStopInteractive();
            RefreshAppLoadId(nameof(OnStopInteractive), true);
            InternalHeartBeat(false);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "OnStopInteractive() failed");
            return false;
        }
    }

    internal static string? LoadTypeText(LoadType loadType) => loadType switch
    {
        LoadType.ColdBoot => "cold_boot",
        LoadType.AfterResume => "after_resume",
        LoadType.AfterStopInteractive => "phase_transition",
        _ => null,
    };

    private void ReportLoadTime(string? userData)
    {
        var category = LoadTypeText(mLoadType);
        // The facade gets the exact fraction of seconds and ends the method, so the count below is
        // sent only without a facade.
        if (State.LogServiceFacade is { } facade)
        {
            var builder = new LogLoadTimeBuilder();
            State.FillBuilder(builder);
            builder.Category = category;
            builder.LoadTime = mLoadTimeAccumulatedInSeconds;
            facade.LogLoadTime(builder);
            return;
        }

        // Halves go to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4; the clamp keeps the
        // cast within the range of an int.
        var seconds = (int)Math.Clamp(Math.Round(mLoadTimeAccumulatedInSeconds, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
        State.TrackService!.LogCount("performance", seconds, new Taxonomy("load_time", "load_screen", "total_time", category, Settings.AppVersion),
                userData)
            .Callback(Callback.GetAction("LogCount", "performance"));
    }
}
