/*
 * Answers, for each kind of non-critical report, whether it should be tracked. The methods share
 * one path: check disposal, read DefaultTrackNonCritical, and return it if the sampler is disposed
 * or the kind's event has no subscribers. Otherwise the default seeds an arguments object, the
 * subscribers run synchronously in subscription order on that one object, and its final Tracked
 * value is the answer. An exception from a subscriber leaves the method and keeps later
 * subscribers from running.
 */
namespace Wevra.Metrics.Analytics;

public partial class AnalyticsSampler
{
    internal bool ShouldTrackGameLanguage()
    {
        // The result is dropped, so this check does not end the method; the mDisposed test below
        // is what makes a disposed sampler answer with the default.
        NotDisposed(nameof(ShouldTrackGameLanguage));
        var tracked = DefaultTrackNonCritical;
        // Copying the event's delegate to a local keeps the null test and the call on the same
        // list, so a subscriber leaving in between cannot turn the call into a null dereference.
        var handlers = GameLanguage;
        if (mDisposed || handlers is null) return tracked;
        var args = new GameLanguageSamplerEventArgs(tracked);
        handlers(this, args);
        // The last write wins: with a default of false, a first handler setting true and a second
        // setting false give false. If none writes, the default comes back.
        return args.Tracked;
    }

    /// <summary>
    /// The level is not part of the question, so subscribers decide for level-up reports as a
    /// whole.
    /// </summary>
    internal bool ShouldTrackLevelUp()
    {
        NotDisposed(nameof(ShouldTrackLevelUp));
        var tracked = DefaultTrackNonCritical;
        var handlers = LevelUp;
        if (mDisposed || handlers is null) return tracked;
        var args = new LevelUpSamplerEventArgs(tracked);
        handlers(this, args);
        return args.Tracked;
    }

    internal bool ShouldTrackFtueCompleted()
    {
        NotDisposed(nameof(ShouldTrackFtueCompleted));
        var tracked = DefaultTrackNonCritical;
        var handlers = FtueCompleted;
        if (mDisposed || handlers is null) return tracked;
        var args = new FtueCompletedSamplerEventArgs(tracked);
        handlers(this, args);
        return args.Tracked;
    }

    /// <summary>
    /// Passes the name on so that subscribers can decide per tutorial; it may be null.
    /// </summary>
    internal bool ShouldTrackTutorialCompleted(string? tutorialName)
    {
        NotDisposed(nameof(ShouldTrackTutorialCompleted));
        var tracked = DefaultTrackNonCritical;
        var handlers = TutorialCompleted;
        if (mDisposed || handlers is null) return tracked;
        var args = new TutorialCompletedSamplerEventArgs(tracked, tutorialName);
        handlers(this, args);
        return args.Tracked;
    }

    /// <summary>
    /// The count's value is not offered, so sampling can depend on the counter and its parameters
    /// but not on the size.
    /// </summary>
    internal bool ShouldTrackCount(string? counter, IReadOnlyList<string?>? parameters)
    {
        NotDisposed(nameof(ShouldTrackCount));
        var tracked = DefaultTrackNonCritical;
        var handlers = Count;
        if (mDisposed || handlers is null) return tracked;
        var args = new CountSamplerEventArgs(tracked, counter, parameters);
        handlers(this, args);
        return args.Tracked;
    }

    internal bool ShouldTrackGameAction(string? gameAction, IReadOnlyList<string?>? parameters)
    {
        NotDisposed(nameof(ShouldTrackGameAction));
        var tracked = DefaultTrackNonCritical;
        var handlers = GameAction;
        if (mDisposed || handlers is null) return tracked;
        var args = new GameActionSamplerEventArgs(tracked, gameAction, parameters);
        handlers(this, args);
        return args.Tracked;
    }

    /// <summary>
    /// Subscribers see just the template name, neither the notification id nor whether it was
    /// scheduled, canceled or clicked.
    /// </summary>
    internal bool ShouldTrackLocalNotification(string? templateName)
    {
        NotDisposed(nameof(ShouldTrackLocalNotification));
        var tracked = DefaultTrackNonCritical;
        var handlers = LocalNotification;
        if (mDisposed || handlers is null) return tracked;
        var args = new LocalNotificationSamplerEventArgs(tracked, templateName);
        handlers(this, args);
        return args.Tracked;
    }

    internal bool ShouldTrackPushNotification()
    {
        NotDisposed(nameof(ShouldTrackPushNotification));
        var tracked = DefaultTrackNonCritical;
        var handlers = PushNotification;
        if (mDisposed || handlers is null) return tracked;
        var args = new PushNotificationSamplerEventArgs(tracked);
        handlers(this, args);
        return args.Tracked;
    }

    /// <summary>
    /// Currency and path are the context here; amount and balance are not passed to subscribers.
    /// </summary>
    internal bool ShouldTrackGameEconomyAction(string? currency, string? categoryAndFeaturePath)
    {
        NotDisposed(nameof(ShouldTrackGameEconomyAction));
        var tracked = DefaultTrackNonCritical;
        var handlers = GameEconomyAction;
        if (mDisposed || handlers is null) return tracked;
        var args = new GameEconomyActionSamplerEventArgs(tracked, currency, categoryAndFeaturePath);
        handlers(this, args);
        return args.Tracked;
    }

    /// <summary>
    /// The arguments object is created after the early return, so without subscribers a question
    /// allocates none.
    /// </summary>
    internal bool ShouldTrackFrameTime(GamePhase gamePhase, string? userData)
    {
        NotDisposed(nameof(ShouldTrackFrameTime));
        var tracked = DefaultTrackNonCritical;
        var handlers = TrackFrameTime;
        if (mDisposed || handlers is null) return tracked;
        var args = new TrackFrameTimeSamplerEventArgs(tracked, gamePhase, userData);
        handlers(this, args);
        return args.Tracked;
    }

    /// <summary>
    /// Asks by phase, user data and event name; the duration is not available to subscribers.
    /// </summary>
    internal bool ShouldTrackRecordedEvent(GamePhase gamePhase, string? userData, string? eventName)
    {
        NotDisposed(nameof(ShouldTrackRecordedEvent));
        var tracked = DefaultTrackNonCritical;
        var handlers = RecordedEvent;
        if (mDisposed || handlers is null) return tracked;
        var args = new RecordedEventSamplerEventArgs(tracked, gamePhase, userData, eventName);
        handlers(this, args);
        return args.Tracked;
    }
}
