namespace Tavrel.Core;

/// <summary>The game's experiments, in the order they are requested.</summary>
public enum OrvoExperimentName
{
    NONE = 0,
    PLX_METRICS = 1,
    PLX_LOCALNOTIFICATIONS = 2,
    PLX_RATEPOPUP = 3,
    PLX_ADCONTROLS = 4,
    PLX_PREDICTIONTEXTS = 5,
    PLX_CURRENCY = 6,
}
