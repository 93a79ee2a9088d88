using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Orvo;

namespace Tavrel.Core;

/// <summary>
/// Asks the experiment service once per run for the player's variant of the game's six experiments, keeps the
/// successful assignments and hands each to the callback registered for it. Main thread.
/// </summary>
public partial class OrvoManager
{
    public readonly Dictionary<OrvoExperimentName, string> OrvoExperimentNameMap;
    private readonly OrvoPackageBase? orvo;
    public readonly Dictionary<string, OrvoAssignmentResult> OrvoExperiments = new(StringComparer.Ordinal);
    private bool experimentsLoaded;
    public Dictionary<string, OrvoLoadedCallback>? OrvoLoadedCallbacks;
    public readonly List<OrvoLoadCompletedCallback?> OrvoloadCompletedCallbacks = new();

    public OrvoManager(OrvoPackageBase? orvo)
    {
        this.orvo = orvo;
        OrvoExperimentNameMap = new Dictionary<OrvoExperimentName, string>
        {
            [OrvoExperimentName.PLX_METRICS] = "plx_metrics",
            [OrvoExperimentName.PLX_LOCALNOTIFICATIONS] = "plx_local_notifications",
            [OrvoExperimentName.PLX_RATEPOPUP] = "plx_ratepopup",
            [OrvoExperimentName.PLX_ADCONTROLS] = "plx_adcontrols",
            [OrvoExperimentName.PLX_PREDICTIONTEXTS] = "plx_prediction_texts",
            [OrvoExperimentName.PLX_CURRENCY] = "plx_currency",
        };
    }

    public static OrvoManager? Instance => Game.Instance.OrvoManager;

    /// <summary>The stored assignment; otherwise null, with the callback kept for a later load when loading has not finished.</summary>
    public OrvoAssignmentResult? GetExperimentResult(OrvoExperimentName name, OrvoLoadedCallback? callback)
    {
        if (!OrvoExperimentNameMap.TryGetValue(name, out var experiment)) return null;
        if (OrvoExperiments.TryGetValue(experiment, out var stored)) return stored;
        if (callback is null || experimentsLoaded) return null;
        OrvoLoadedCallbacks ??= new Dictionary<string, OrvoLoadedCallback>(StringComparer.Ordinal);
        OrvoLoadedCallbacks[experiment] = callback;
        return null;
    }

    /// <summary>Appends the callback unless loading already finished.</summary>
    public void AddOnOrvoLoadCompletedCallback(OrvoLoadCompletedCallback callback)
    {
        if (!experimentsLoaded) OrvoloadCompletedCallbacks.Add(callback);
    }

    /// <summary>Does nothing: the load is started by the flows.</summary>
    public void FetchAssignedExperimentVariants()
    {
    }

    private void CallOrvoLoadedCallback(string experimentName)
    {
        if (!OrvoExperiments.TryGetValue(experimentName, out var assignment)) return;
        if (OrvoLoadedCallbacks is null || !OrvoLoadedCallbacks.TryGetValue(experimentName, out var callback)) return;
        try
        {
            callback(assignment);
        }
        catch (Exception e)
        {
            Log<OrvoManager>.Instance.Error(e, "Experiment callback for {0} failed", experimentName);
        }
    }
}
