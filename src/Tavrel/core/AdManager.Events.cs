/*
 * Turns the ads SDK's events into state, reloads and counts. Subscribe attaches the handlers; the
 * loaded handlers then keep flags and times that the load routines and the impression latency
 * read. OnImpressionTracked stores the details of the latest impression for each kind of advert,
 * and the click, shown and outcome counts take their ids and network name from there, so these are
 * empty until a first impression arrives. A dismissed, expired or closed advert leads back into
 * the load routines. Counts pass through Count or UAAdsCounter, which do nothing when there is no
 * game or track manager.
 */
using System.Collections;
using System.Globalization;
using Platform.Ads;
using Platform.Engine;
using Tavrel.Configs;
using Tavrel.Utility;

namespace Tavrel.Core;

public partial class AdManager
{
    /// <summary>
    /// Seconds between a rewarded video's close and the count of its outcome; a reward event that
    /// arrives within this time still counts as earned.
    /// </summary>
    private const float W2EOutcomeDelay = 0.5f;

    /// <summary>
    /// Expects one call per SDK instance: += adds a handler again on each call, and an event would
    /// then be handled and counted twice.
    /// </summary>
    private void Subscribe(AdsSdk sdk)
    {
        sdk.BannerLoaded += OnBannerLoaded;
        sdk.BannerFailed += OnBannerFailed;
        sdk.BannerClicked += OnBannerClicked;
        sdk.InterstitialLoaded += OnInterstitialLoaded;
        sdk.InterstitialFailed += OnInterstitialFailed;
        sdk.InterstitialClicked += OnInterstitialClicked;
        sdk.InterstitialShown += OnInterstitialShown;
        sdk.InterstitialDismissed += OnInterstitialDismissed;
        sdk.InterstitialExpired += OnInterstitialExpired;
        sdk.RewardedVideoLoaded += OnRewardedVideoLoaded;
        sdk.RewardedVideoShown += OnRewardedVideoShown;
        sdk.RewardedVideoFailed += OnRewardedVideoFailed;
        sdk.RewardedVideoFailedToPlay += OnRewardedVideoFailedToPlay;
        sdk.RewardedVideoClicked += OnRewardedVideoClicked;
        sdk.RewardedVideoClosed += OnRewardedVideoClosed;
        sdk.RewardedVideoLeavingApplication += OnRewardedVideoLeavingApplication;
        sdk.RewardedVideoExpired += OnRewardedVideoExpired;
        sdk.RewardedVideoReceivedReward += OnRewardedVideoReceivedReward;
        sdk.ImpressionTracked += OnImpressionTracked;
    }

    private void OnBannerLoaded(string adUnitId, float height)
    {
        BannerAdLoadedTime = Now();
        // While this is set, ShowBannerAd requests nothing.
        IsBannerAdLoaded = true;
        // A banner counts as shown on load because no separate show call follows; the network name
        // comes from an earlier banner impression, if any.
        Count(BannerAdNetworkName, "banner", "shown");
    }

    /// <summary>
    /// Clearing the flag lets the next ShowBannerAd request a banner; no retry starts here.
    /// </summary>
    private void OnBannerFailed(string adUnitId, string error) => IsBannerAdLoaded = false;

    private void OnBannerClicked(string adUnitId)
    {
        CountAdTracking("click", 0, BannerAdGroupID, BannerAdUnitName, AndroidBannerAd, BannerAdImpressionID);
        Count(BannerAdNetworkName, "banner", "clicked");
    }

    private void OnInterstitialLoaded(string adUnitId)
    {
        IsInterstitialAdLoaded = true;
        InterstitialAdLoadedTime = Now();
        // Ends the back-off. Repeated failures wait 2, 4, 8, 16, 32 and then 60 seconds; after a
        // load the next failure starts at 2 again.
        interstitialRetryWait = InterstitialWait;
    }

    private void OnInterstitialFailed(string adUnitId, string error) => RetryInterstitialLoad();

    private void OnInterstitialClicked(string adUnitId)
    {
        CountAdTracking("click", 0, InterstitialAdGroupID, InterstitialAdUnitName, AndroidInterstitialAd, InterstitialAdImpressionID);
        Count(InterstitialAdNetworkName, "interstitial", "clicked");
    }

    private void OnInterstitialShown(string adUnitId) => Count(InterstitialAdNetworkName, "interstitial", "shown");

    private void OnInterstitialDismissed(string adUnitId)
    {
        // The load routine checks this flag after its wait and would skip the request if it were
        // still set.
        IsInterstitialAdLoaded = false;
        StartInterstitialLoad(InterstitialWait);
    }

    /// <summary>An expired interstitial can no longer be shown: load its replacement.</summary>
    private void OnInterstitialExpired(string adUnitId)
    {
        IsInterstitialAdLoaded = false;
        StartInterstitialLoad(InterstitialWait);
    }

    private void OnRewardedVideoLoaded(string adUnitId) => W2EAdLoadedTime = Now();

    private void OnRewardedVideoShown(string adUnitId) => Count(W2EAdNetworkName, "w2e", "shown");

    private void OnRewardedVideoFailed(string adUnitId, string error)
    {
    }

    private void OnRewardedVideoFailedToPlay(string adUnitId, string error)
    {
    }

    private void OnRewardedVideoClicked(string adUnitId)
    {
        // A video that is clicked and then closed runs these handlers twice, unless they remove
        // themselves on the first call.
        Call(OnW2EAdClosedCallback);
        CountAdTracking("click", 0, W2EAdGroupID, W2EAdUnitName, AndroidRewardedVideoAd, W2EAdImpressionID);
        Count(W2EAdNetworkName, "w2e", "clicked");
    }

    private void OnRewardedVideoClosed(string adUnitId)
    {
        Call(OnW2EAdClosedCallback);
        // Runs beside the reload below: the outcome is counted after half a second, while
        // LoadW2EAd waits at least 2 seconds before it requests.
        StartOnHost(CountW2EOutcome());
        StartOnHost(LoadW2EAd());
    }

    private void OnRewardedVideoLeavingApplication(string adUnitId)
    {
    }

    private void OnRewardedVideoExpired(string adUnitId)
    {
    }

    private void OnRewardedVideoReceivedReward(string adUnitId, string label, float amount)
    {
        // The handlers run before the flag is set, so one that reads IsW2EAdFullySeen sees its
        // former value.
        Call(OnW2EAdFinishedCallback);
        IsW2EAdFullySeen = true;
        CountAdTracking("activity_client_complete", 0, W2EAdGroupID, W2EAdUnitName, AndroidRewardedVideoAd, W2EAdImpressionID);
    }

    private IEnumerator CountW2EOutcome()
    {
        yield return new WaitSeconds(W2EOutcomeDelay);
        // A reward before this point gives "earned"; a close without one gives "cancelled".
        Count(W2EAdNetworkName, "w2e", IsW2EAdFullySeen ? "earned" : "cancelled");
        // Reset after the count, so that the next video starts as not seen.
        IsW2EAdFullySeen = false;
    }

    /// <summary>Keeps the impression's details for its kind and counts it with the time since that kind loaded.</summary>
    private void OnImpressionTracked(string adUnitId, ImpressionData? impression)
    {
        var now = Now();
        long loadedTime;
        // The unit id alone decides the kind, and with it which loaded time and which set of
        // details are used.
        if (adUnitId == AndroidBannerAd)
        {
            loadedTime = BannerAdLoadedTime;
            (BannerAdImpressionID, BannerAdGroupID, BannerAdUnitName, BannerAdNetworkName) = Details(impression);
        }
        else if (adUnitId == AndroidInterstitialAd)
        {
            loadedTime = InterstitialAdLoadedTime;
            (InterstitialAdImpressionID, InterstitialAdGroupID, InterstitialAdUnitName, InterstitialAdNetworkName) = Details(impression);
        }
        else if (adUnitId == AndroidRewardedVideoAd)
        {
            loadedTime = W2EAdLoadedTime;
            (W2EAdImpressionID, W2EAdGroupID, W2EAdUnitName, W2EAdNetworkName) = Details(impression);
        }
        else
        {
            // An impression of an unknown unit is neither kept nor counted.
            return;
        }

        // Milliseconds, but in steps of 1000 because both times are whole seconds: loaded at 100
        // and tracked at 103 gives 3000. The loaded time is 0 until the kind's loaded event, so
        // the figure is a latency only after that event.
        var latency = (now - loadedTime) * 1000;
        var (impressionId, groupId, unitName, networkName) = Details(impression);
        // The invariant culture keeps the decimal point the same whatever the device's language;
        // missing revenue becomes an empty text.
        var revenue = impression?.PublisherRevenue is { } value ? value.ToString(CultureInfo.InvariantCulture) : "";
        var placement = impression?.NetworkPlacementId ?? "";
        UAAdsCounter("impression", latency, groupId, unitName, adUnitId, impressionId, networkName);
        // Carries revenue and placement in the slots where the count above has unit name and unit
        // id; the shared impression id ties the two together.
        UAAdsCounter("impression_details", latency, groupId, revenue, placement, impressionId, networkName);
    }

    /// <summary>
    /// Missing data becomes "", so an impression without details overwrites those of the one before
    /// it instead of leaving them to later counts.
    /// </summary>
    private static (string ImpressionId, string GroupId, string UnitName, string NetworkName) Details(ImpressionData? impression) =>
        (impression?.ImpressionId ?? "", impression?.AdGroupId ?? "", impression?.AdUnitName ?? "", impression?.NetworkName ?? "");

    private static long Now() => (long)PLXTimeUtil.UnixTimestamp;

    /// <summary>An "ads" count: the network, the kind and what happened, with the level.</summary>
    private static void Count(string network, string kind, string what) =>
        Game.Instance?.WTrackManager?.LogCounter("ads", 0, network, kind, what, "", CurrentLevel(), "");

    /// <summary>
    /// Leaves the last slot empty, where the impression counts put the network name.
    /// </summary>
    private static void CountAdTracking(string counter, long value, string groupId, string unitName, string unitId, string impressionId) =>
        UAAdsCounter(counter, value, groupId, unitName, unitId, impressionId, "");

    private static void UAAdsCounter(string counter, long value, string phylum, string clazz, string family, string genus, string milestone) =>
        Game.Instance?.WTrackManager?.LogUAAdsCounter(counter, value, GameConstants.AppId, phylum, clazz, family, genus, milestone, GameConstants.WADEGameID);
}
