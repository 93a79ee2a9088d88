using Wevra.Hublon.Core;

namespace Tavrel.Core;

/// <summary>
/// After a successful sign-in: starts loading the six experiments (not awaited) and registers each result's
/// receiver in the experiments' order. Both start roads use it.
/// </summary>
internal static class ExperimentLoad
{
    public static void Start(OrvoManager orvo, HublonBase root)
    {
        _ = orvo.LoadExperimentVariantsAsync();
        var game = root.GameManager;
        var notifications = root.LocalNotificationManager;
        orvo.GetExperimentResult(OrvoExperimentName.PLX_METRICS, game is null ? null : game.OnOrvoGameMetricsLoaded);
        orvo.GetExperimentResult(OrvoExperimentName.PLX_LOCALNOTIFICATIONS, notifications is null ? null : notifications.OnOrvoLocalNotificationsLoaded);
        orvo.GetExperimentResult(OrvoExperimentName.PLX_RATEPOPUP, game is null ? null : game.OnOrvoRatePopupLoaded);
        orvo.GetExperimentResult(OrvoExperimentName.PLX_ADCONTROLS, game is null ? null : game.OnOrvoAdControlsLoaded);
        orvo.GetExperimentResult(OrvoExperimentName.PLX_PREDICTIONTEXTS, game is null ? null : game.OnOrvoPredictionTextsLoaded);
        orvo.GetExperimentResult(OrvoExperimentName.PLX_CURRENCY, game is null ? null : game.OnOrvoCurrencyDataLoaded);
    }
}
