/*
 * Issues a warm id at each refresh and links it to the cold id. RefreshAppLoadId makes sure that a
 * cold id exists, makes the new id current, stores it under the warm key and logs a batch;
 * ConfirmWarmAppLoadId removes the key once that batch is accepted. A key still present at the
 * next refresh therefore marks a batch that was not confirmed.
 */
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

public partial class TrackAppLoadIdProvider
{
    public override long? RefreshAppLoadId(TrackServiceBase trackService, string? action, bool analyticsTriggered)
    {
        try
        {
            lock (appLoadIdLock)
            {
                Log<TrackAppLoadIdProvider>.Trace("TrackAppLoadIdProvider: RefreshAppLoadId called.");
                // The lock is re-entrant, so this nested call does not block. When it succeeds it
                // has also deleted a warm key left by an earlier process, so the check below finds
                // none.
                if (coldAppLoadId is null) InitializeAppLoadId(trackService, "OnRefreshAppLoadId", analyticsTriggered);
                var coldId = coldAppLoadId?.Value;

                // The previous warm id's batch was never confirmed: link it again, stamped with the id still current.
                if (prefs.HasKey(PREFS_WARM_APP_LOAD_ID_KEY)) ServiceUtils.IgnoreErrors(trackService.LogCount("warm_app_load_id", coldId));

                var warmId = TrackUtils.GenerateAppLoadId(initializeForServer);
                currentAppLoadId = new IdValue(warmId);
                var serverLoadId = TrackUtils.ComputeServerLoadId(warmId);
                serviceClient.SetWtAppLoadId(serverLoadId);
                // Stored before the batch is logged, because the confirmation compares the stored
                // id with its own and may run as soon as the batch completes.
                prefs.SetLong(PREFS_WARM_APP_LOAD_ID_KEY, warmId);
                warmAppLoadIdCounter++;

                var factory = trackService.GetTrackCallFactory();
                var calls = new List<TrackCallBase>();
                Add(calls, factory.CreateCountTrack("warm_app_load_id", coldId, ActionTaxonomy(action, analyticsTriggered)));
                Add(calls, factory.CreateCountTrack("server_load_id", serverLoadId));
                Add(calls, factory.CreateCountTrack("warm_app_load_counter", warmAppLoadIdCounter));
                trackService.LogBatch(calls).Callback(task => ConfirmWarmAppLoadId(task, warmId));

                prefs.Save();
                trackHooks.RaiseAppLoadIdRefreshed(warmId);
                return warmId;
            }
        }
        catch (Exception e)
        {
            Log<TrackAppLoadIdProvider>.Error(e, "RefreshAppLoadId() failed");
            // Null does not mean that nothing changed: a failure after the new id was made current
            // leaves it current.
            return null;
        }
    }

    /// <summary>An accepted batch ends the warm key, unless a later refresh has replaced it meanwhile.</summary>
    private void ConfirmWarmAppLoadId(Task<Result<LogBatchResult, LogBatchError>> task, long warmId)
    {
        try
        {
            if (task.Status != TaskStatus.RanToCompletion || task.Result is not { IsSuccessful: true }) return;
            lock (appLoadIdLock)
            {
                // If 7 is issued and then 8 before the reply to 7, the store holds 8, and the late
                // reply to 7 leaves the key for 8's own confirmation.
                if (prefs.GetLong(PREFS_WARM_APP_LOAD_ID_KEY, 0) != warmId) return;
                prefs.DeleteKey(PREFS_WARM_APP_LOAD_ID_KEY);
                prefs.Save();
            }
        }
        catch (Exception e)
        {
            Log<TrackAppLoadIdProvider>.Error(e, "RefreshAppLoadId() failed");
        }
    }
}
