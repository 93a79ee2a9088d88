using System.Collections;
using Platform.Ads;
using Platform.Engine;
using Wevra.Core.WLogger;

namespace Tavrel.Core;

public partial class AdManager
{
    private const float InterstitialWait = 2f;
    private const float MinimumW2EWait = 2f;
    private const float MaximumInterstitialRetryWait = 60f;
    private const double NoLocation = 99999;

    private RoutineHandle? interstitialLoad;
    private float interstitialRetryWait = InterstitialWait;

    // The network watch runs its restore callbacks before it reads online itself, so the routines start a frame
    // later: a banner without a wait would otherwise find the device offline and never be requested.
    private void onInternetRestored(object[]? restoreData) => StartOnHost(AfterRestore());

    private IEnumerator AfterRestore()
    {
        yield return null;
        StartLoadRoutines();
    }

    private void StartLoadRoutines()
    {
        StartOnHost(LoadBannerAd());
        StartInterstitialLoad(InterstitialWait);
        StartOnHost(LoadW2EAd());
    }

    private IEnumerator LoadBannerAd()
    {
        var game = Game.Instance?.GameManager;
        if (game is null || game.BannerAdWaitTime < 0 || CurrentLevelNumber() < game.FTUEBannerAdThreshold)
        {
            yield break;
        }

        // A wait of 0 requests in the routine's first step.
        if (game.BannerAdWaitTime > 0)
        {
            yield return new WaitSeconds(game.BannerAdWaitTime);
        }

        if (IsOnline() && Sdk is { } sdk)
        {
            sdk.RequestBanner(AndroidBannerAd, BannerPosition.TopCenter, 320, 50);
            Count("", "banner", "requested");
        }
    }

    /// <summary>One interstitial load routine at a time: a start while one waits leaves that one to request.</summary>
    private void StartInterstitialLoad(float wait)
    {
        if (interstitialLoad is { IsDone: false })
        {
            return;
        }

        interstitialLoad = StartOnHost(LoadInterstitialAd(wait));
    }

    private IEnumerator LoadInterstitialAd(float wait)
    {
        var game = Game.Instance?.GameManager;
        if (game is null || game.InterstitialAdGap <= 0)
        {
            yield break;
        }

        yield return new WaitSeconds(wait);
        if (IsOnline() && !IsInterstitialAdLoaded && Sdk is { } sdk)
        {
            sdk.RequestInterstitial(AndroidInterstitialAd, "");
            Count("", "interstitial", "requested");
        }
    }

    /// <summary>Retries a failed interstitial after 2 s, doubling the wait on each failure up to a minute.</summary>
    private void RetryInterstitialLoad()
    {
        if (interstitialLoad is { IsDone: false })
        {
            return;
        }

        StartInterstitialLoad(interstitialRetryWait);
        interstitialRetryWait = Math.Min(interstitialRetryWait * 2, MaximumInterstitialRetryWait);
    }

    private IEnumerator LoadW2EAd()
    {
        var game = Game.Instance?.GameManager;
        if (game is null || game.W2EAdLoadWaitTime < 0)
        {
            yield break;
        }

        yield return new WaitSeconds(Math.Max(game.W2EAdLoadWaitTime, MinimumW2EWait));
        if (Sdk is { } sdk && !sdk.HasRewardedVideo(AndroidRewardedVideoAd) && IsOnline())
        {
            sdk.RequestRewardedVideo(AndroidRewardedVideoAd, null, "", "", NoLocation, NoLocation);
            Count("", "w2e", "requested");
        }
    }

    private static RoutineHandle? StartOnHost(IEnumerator routine)
    {
        var host = Game.Instance?.CoroutineManager;
        if (host is null || !host.IsAlive)
        {
            Log<AdManager>.Warn("No routine host; the advert routine is not started.");
            return null;
        }

        return host.StartCoroutine(routine);
    }
}
