/*
 * Plays the ads SDK's side of each call by scheduling events some frames ahead, with outcomes
 * taken from answers set per unit or from defaults. Each public call is recorded first. Requests
 * then go through Answer, which chooses load or failure, while shows go through ConsumeLoaded,
 * which uses up the loaded advert before the shown, clicked, rewarded and closing events are
 * scheduled. A unit's Loaded flag links the two halves: Dispatch sets it when a load event
 * arrives, so a show made before that finds no advert.
 */
namespace Platform.Ads;

public sealed partial class AdsSdk
{
    /// <summary>
    /// Error text of the failed event that a request gets while IsInitialized is still false.
    /// </summary>
    public const string NotInitializedError = "The ads SDK is not initialised.";

    /// <summary>Starts initialising; the initialised event follows after <see cref="InitializationDelayFrames"/>.</summary>
    public void Initialize()
    {
        Record(nameof(Initialize), InitializationAdUnitId);
        // IsInitialized changes only when Dispatch handles this event, so a request made before
        // then fails even though Initialize was called.
        Schedule(new AdEvent(AdEventKind.Initialized, InitializationAdUnitId), InitializationDelayFrames, stillValid: null);
    }

    /// <summary>Readies the mediated networks' adapters for a unit; nothing observable follows.</summary>
    public void PrepareAdapters(string adUnitId) => Record(nameof(PrepareAdapters), adUnitId);

    /// <summary>Requests a banner, displayed as soon as it loads.</summary>
    public void RequestBanner(string adUnitId, BannerPosition position, int width, int height)
    {
        Record(nameof(RequestBanner), adUnitId, position, width, height);
        // Must be stored before Answer runs, because Answer copies it into the Height of the
        // loaded event.
        Unit(adUnitId).BannerHeight = height;
        Answer(adUnitId, AdEventKind.BannerLoaded, AdEventKind.BannerFailed, expiredKind: null);
    }

    public void RequestInterstitial(string adUnitId, string keywords)
    {
        Record(nameof(RequestInterstitial), adUnitId, keywords);
        Answer(adUnitId, AdEventKind.InterstitialLoaded, AdEventKind.InterstitialFailed, AdEventKind.InterstitialExpired);
    }

    /// <summary>Latitude and longitude of 99999 mean no location.</summary>
    public void RequestRewardedVideo(string adUnitId, IReadOnlyList<string>? mediationSettings, string keywords, string customerId, double latitude, double longitude)
    {
        // Only the number of mediation settings is recorded, so null and an empty list both appear
        // as 0.
        Record(nameof(RequestRewardedVideo), adUnitId, mediationSettings?.Count ?? 0, keywords, customerId, latitude, longitude);
        Answer(adUnitId, AdEventKind.RewardedVideoLoaded, AdEventKind.RewardedVideoFailed, AdEventKind.RewardedVideoExpired);
    }

    /// <summary>
    /// Reads the same per-unit flag as IsInterstitialReady, and the query itself is recorded as a
    /// call.
    /// </summary>
    public bool HasRewardedVideo(string adUnitId)
    {
        Record(nameof(HasRewardedVideo), adUnitId);
        return Unit(adUnitId).Loaded;
    }

    public bool IsInterstitialReady(string adUnitId)
    {
        Record(nameof(IsInterstitialReady), adUnitId);
        return Unit(adUnitId).Loaded;
    }

    /// <summary>Shows the ready interstitial; with none ready, nothing happens.</summary>
    public void ShowInterstitial(string adUnitId)
    {
        Record(nameof(ShowInterstitial), adUnitId);
        // The advert is used up here, so a second show before another load stops at this point and
        // schedules nothing.
        if (!ConsumeLoaded(adUnitId))
        {
            return;
        }

        var answer = Unit(adUnitId).ShowAnswer ?? DefaultShowAnswer;
        ScheduleShown(adUnitId, AdEventKind.InterstitialShown, answer);
        if (answer.ClickAfterFrames is { } click)
        {
            Schedule(new AdEvent(AdEventKind.InterstitialClicked, adUnitId), click, stillValid: null);
        }

        // Counted from the show call, not from the shown event: with AdShowAnswer's own defaults,
        // shown comes at frame 1 and dismissed at frame 3.
        Schedule(new AdEvent(AdEventKind.InterstitialDismissed, adUnitId), answer.CloseAfterFrames, stillValid: null);
    }

    /// <summary>Plays the cached rewarded video; with none cached, the failed-to-play event follows.</summary>
    public void ShowRewardedVideo(string adUnitId, string? customData)
    {
        Record(nameof(ShowRewardedVideo), adUnitId, customData);
        if (!ConsumeLoaded(adUnitId))
        {
            Schedule(new AdEvent(AdEventKind.RewardedVideoFailedToPlay, adUnitId) { Error = "No video cached" }, 1, stillValid: null);
            return;
        }

        var answer = Unit(adUnitId).ShowAnswer ?? DefaultShowAnswer;
        ScheduleShown(adUnitId, AdEventKind.RewardedVideoShown, answer);
        if (answer.ClickAfterFrames is { } click)
        {
            Schedule(new AdEvent(AdEventKind.RewardedVideoClicked, adUnitId), click, stillValid: null);
        }

        // A null delay skips the reward but not the close: ClosedEarly gives shown at frame 1 and
        // closed at frame 3, with nothing between.
        if (answer.RewardAfterFrames is { } reward)
        {
            Schedule(new AdEvent(AdEventKind.RewardedVideoReceivedReward, adUnitId) { RewardLabel = answer.RewardLabel, RewardAmount = answer.RewardAmount }, reward, stillValid: null);
        }

        Schedule(new AdEvent(AdEventKind.RewardedVideoClosed, adUnitId), answer.CloseAfterFrames, stillValid: null);
    }

    /// <summary>
    /// Schedules the outcome of one request. A null expiredKind, as banners pass, means the
    /// answer's ExpireAfterFrames is ignored.
    /// </summary>
    private void Answer(string adUnitId, AdEventKind loadedKind, AdEventKind failedKind, AdEventKind? expiredKind)
    {
        // Checked before the queue is touched, so a request made too early does not use up one of
        // the unit's prepared answers.
        if (!IsInitialized)
        {
            Schedule(new AdEvent(failedKind, adUnitId) { Error = NotInitializedError }, 1, stillValid: null);
            return;
        }

        var unit = Unit(adUnitId);
        // Each request takes one answer in order: with a failure and then a load queued, the first
        // request fails, the second loads and the third gets the default.
        var answer = unit.Answers.Count > 0 ? unit.Answers.Dequeue() : DefaultRequestAnswer;
        if (!answer.Loads)
        {
            Schedule(new AdEvent(failedKind, adUnitId) { Error = answer.Error }, answer.AfterFrames, stillValid: null);
            return;
        }

        Action? afterLoad = null;
        if (expiredKind is { } expired && answer.ExpireAfterFrames is { } expiry)
        {
            // The expiry belongs to this load: it is dropped when the advert was shown or replaced meanwhile.
            afterLoad = () =>
            {
                // Read when the callback runs, not at request time: the load event raises
                // Generation, so a number taken earlier would no longer match and the expiry would
                // be dropped.
                var generation = unit.Generation;
                // For example, an advert loaded as generation 1 does not expire if a second load
                // has made it 2, even though Loaded is true again.
                Schedule(new AdEvent(expired, adUnitId), expiry, () => unit.Loaded && unit.Generation == generation);
            };
        }

        Schedule(new AdEvent(loadedKind, adUnitId) { Height = unit.BannerHeight }, answer.AfterFrames, stillValid: null, afterLoad);
        // A banner is displayed on loading, so its impression comes with the load; the other
        // formats get theirs from ScheduleShown.
        if (loadedKind == AdEventKind.BannerLoaded && unit.Impression is { } impression)
        {
            Schedule(new AdEvent(AdEventKind.ImpressionTracked, adUnitId) { Impression = impression }, answer.AfterFrames, stillValid: null);
        }
    }

    /// <summary>
    /// Gives the impression the same delay as the shown event and schedules it second; a unit
    /// without impression data gets only the shown event.
    /// </summary>
    private void ScheduleShown(string adUnitId, AdEventKind shownKind, AdShowAnswer answer)
    {
        Schedule(new AdEvent(shownKind, adUnitId), answer.ShownAfterFrames, stillValid: null);
        if (Unit(adUnitId).Impression is { } impression)
        {
            Schedule(new AdEvent(AdEventKind.ImpressionTracked, adUnitId) { Impression = impression }, answer.ShownAfterFrames, stillValid: null);
        }
    }

    /// <summary>
    /// Clears the flag at the show call rather than at the shown event, so the same advert cannot
    /// be shown twice in the frames between.
    /// </summary>
    private bool ConsumeLoaded(string adUnitId)
    {
        var unit = Unit(adUnitId);
        if (!unit.Loaded)
        {
            return false;
        }

        unit.Loaded = false;
        return true;
    }
}
