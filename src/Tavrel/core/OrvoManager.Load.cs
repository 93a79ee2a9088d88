/*
 * Fetches the experiment assignments and hands them on in order: store, mark as loaded,
 * per-experiment callbacks, load-completed callbacks. GetExperimentResult reads the same store
 * and, until a load succeeds, registers the per-experiment callbacks that run here. A failed
 * request leaves the store and the loaded flag as they were, so callbacks can still be registered
 * for another load.
 */
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Orvo;

namespace Tavrel.Core;

public partial class OrvoManager
{
    /// <summary>
    /// One load: asks for the six experiments, stores the successful assignments, calls their callbacks and then
    /// the load-completed callbacks. Never faults: a failure of the service, or of a callback, is logged.
    /// </summary>
    public async Task LoadExperimentVariantsAsync()
    {
        // Stays null when there is no service or the request throws; the load-completed callbacks
        // run even then.
        AssignmentsResult? answer = null;
        try
        {
            var service = orvo?.Service;
            if (service is null)
            {
                Log<OrvoManager>.Instance.Error("Error retrieving experiment assignments : ErrorInfo: {0}", "no experiment service");
            }
            else
            {
                answer = await service.Assignments(OrvoExperimentNameMap.Values.ToArray(), null, null, OrvoEnvironment.Production, false);
            }
        }
        catch (Exception e)
        {
            Log<OrvoManager>.Instance.Error(e, "Error retrieving experiment assignments : ErrorInfo: {0}", e.Message);
        }

        if (answer is not null)
        {
            if (!answer.IsSuccessful)
            {
                Log<OrvoManager>.Instance.Error("Error retrieving experiment assignments : ErrorInfo: {0}", answer.ErrorInfo);
            }
            else
            {
                StoreAssignments(answer);
                // Set after storing and before the callbacks, so they see a finished load. One
                // failed assignment doesn't prevent it: with five of six stored, the flag is still
                // true.
                experimentsLoaded = true;
                foreach (var experiment in OrvoExperiments.Keys.ToArray()) CallOrvoLoadedCallback(experiment);
            }
        }

        // The copy lets a callback add another during a failed load without breaking the loop; the
        // added one waits for the next load. Entries stay in the list, so a further load calls
        // them again.
        foreach (var completed in OrvoloadCompletedCallbacks.ToArray())
        {
            if (completed is null) continue;
            try
            {
                completed(experimentsLoaded);
            }
            catch (Exception e)
            {
                Log<OrvoManager>.Instance.Error(e, "Experiment load-completed callback failed");
            }
        }
    }

    private void StoreAssignments(AssignmentsResult answer)
    {
        if (answer.Assignments is null) return;
        foreach (var (experiment, assignment) in answer.Assignments)
        {
            if (assignment is null) continue;
            if (assignment.IsSuccessful)
            {
                Log<OrvoManager>.Instance.Info("Assignment Variant for {0} is {1}", experiment, assignment.Variant);
                if (assignment.Variables is not null)
                {
                    foreach (var (key, value) in assignment.Variables)
                    {
                        EngineLogWriter.Write($"Orvo : Key - {key} , Value - {value}");
                    }
                }

                // Replaces an earlier load's assignment, while an unsuccessful one leaves the
                // earlier in place.
                OrvoExperiments[experiment] = assignment;
            }
            else
            {
                Log<OrvoManager>.Instance.Info("Could not get variant for experiment {0}.  Error: {1}", experiment, assignment.ErrorInfo);
            }
        }
    }
}
