/*
 * Defines the contract for sampling non-critical reports: a default answer, one event per kind of
 * question, and disposal. AnalyticsSampler implements it, starting each question from the default
 * and letting that kind's subscribers change it.
 */
namespace Wevra.Metrics.Analytics;

/// <summary>Decides, report by report, whether a non-critical analytics report reaches tracking; subscribers may overrule.</summary>
public abstract class AnalyticsSamplerBase : IDisposable
{
    /// <summary>
    /// Forwards to the protected overload, where derived classes do their work; repeated calls
    /// reach it again, so an override has to allow that.
    /// </summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// AnalyticsSampler reads this anew for each question, so a change applies from the next
    /// question on.
    /// </summary>
    public abstract bool DefaultTrackNonCritical { get; set; }

    public abstract event EventHandler<GameLanguageSamplerEventArgs>? GameLanguage;

    public abstract event EventHandler<LevelUpSamplerEventArgs>? LevelUp;

    public abstract event EventHandler<FtueCompletedSamplerEventArgs>? FtueCompleted;

    public abstract event EventHandler<TutorialCompletedSamplerEventArgs>? TutorialCompleted;

    public abstract event EventHandler<CountSamplerEventArgs>? Count;

    public abstract event EventHandler<GameActionSamplerEventArgs>? GameAction;

    public abstract event EventHandler<LocalNotificationSamplerEventArgs>? LocalNotification;

    public abstract event EventHandler<PushNotificationSamplerEventArgs>? PushNotification;

    public abstract event EventHandler<GameEconomyActionSamplerEventArgs>? GameEconomyAction;

    public abstract event EventHandler<TrackFrameTimeSamplerEventArgs>? TrackFrameTime;

    public abstract event EventHandler<RecordedEventSamplerEventArgs>? RecordedEvent;

    protected abstract void Dispose(bool disposing);
}
