using Wevra.Core.ErrorHandling;

namespace Wevra.Metrics.Analytics;

/// <summary>
/// Answers the default unless a kind's event has subscribers, which see the context and may overwrite the answer in
/// turn. Subscribers' exceptions are not caught here: the asking report logs them. After disposal the default is
/// answered after one failed check.
/// </summary>
public partial class AnalyticsSampler : AnalyticsSamplerBase
{
    private volatile bool mDisposed;
    private bool mDefaultTrackNonCritical;

    public AnalyticsSampler(bool trackNonCritical)
    {
        DefaultTrackNonCritical = trackNonCritical;
    }

    public override bool DefaultTrackNonCritical
    {
        get => mDefaultTrackNonCritical;
        set => mDefaultTrackNonCritical = value;
    }

    public override event EventHandler<GameLanguageSamplerEventArgs>? GameLanguage;

    public override event EventHandler<LevelUpSamplerEventArgs>? LevelUp;

    public override event EventHandler<FtueCompletedSamplerEventArgs>? FtueCompleted;

    public override event EventHandler<TutorialCompletedSamplerEventArgs>? TutorialCompleted;

    public override event EventHandler<CountSamplerEventArgs>? Count;

    public override event EventHandler<GameActionSamplerEventArgs>? GameAction;

    public override event EventHandler<LocalNotificationSamplerEventArgs>? LocalNotification;

    public override event EventHandler<PushNotificationSamplerEventArgs>? PushNotification;

    public override event EventHandler<GameEconomyActionSamplerEventArgs>? GameEconomyAction;

    public override event EventHandler<TrackFrameTimeSamplerEventArgs>? TrackFrameTime;

    public override event EventHandler<RecordedEventSamplerEventArgs>? RecordedEvent;

    protected override void Dispose(bool disposing)
    {
        mDisposed = true;
    }

    private bool NotDisposed(string questionName) =>
        Preconditions.False(mDisposed, "AnalyticsSampler was already disposed when calling {0}()", questionName);
}
