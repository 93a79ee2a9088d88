using Wevra.Hublon.Core;

namespace Tavrel.Core;

/// <summary>
/// After a successful sign-in: registers each experiment's receiver in the experiments' order, then starts
/// loading the six experiments (not awaited). Both start roads use it.
/// </summary>
internal static class ExperimentLoad
{
    public static void Start(OrvoManager orvo, HublonBase root) => Start(orvo, Receivers(root));

    /// <summary>
    /// Registers before starting, so a load that completes at once still reaches every receiver; an assignment
    /// already stored by an earlier load is handed over here, since the manager does not register for it.
    /// </summary>
    internal static void Start(OrvoManager orvo, IReadOnlyList<(OrvoExperimentName Name, OrvoLoadedCallback? Receiver)> receivers)
    {
        foreach (var (name, receiver) in receivers)
        {
            if (orvo.GetExperimentResult(name, receiver) is { } present) receiver?.Invoke(present);
        }

        _ = orvo.LoadExperimentVariantsAsync();
    }

    internal static IReadOnlyList<(OrvoExperimentName Name, OrvoLoadedCallback? Receiver)> Receivers(HublonBase root)
    {
        var game = root.GameManager;
        var notifications = root.LocalNotificationManager;
        return new (OrvoExperimentName, OrvoLoadedCallback?)[]
        {
            (OrvoExperimentName.PLX_METRICS, game is null ? null : game.OnOrvoGameMetricsLoaded),
            (OrvoExperimentName.PLX_LOCALNOTIFICATIONS, notifications is null ? null : notifications.OnOrvoLocalNotificationsLoaded),
            (OrvoExperimentName.PLX_RATEPOPUP, game is null ? null : game.OnOrvoRatePopupLoaded),
            (OrvoExperimentName.PLX_ADCONTROLS, game is null ? null : game.OnOrvoAdControlsLoaded),
            (OrvoExperimentName.PLX_PREDICTIONTEXTS, game is null ? null : game.OnOrvoPredictionTextsLoaded),
            (OrvoExperimentName.PLX_CURRENCY, game is null ? null : game.OnOrvoCurrencyDataLoaded),
        };
    }
}
