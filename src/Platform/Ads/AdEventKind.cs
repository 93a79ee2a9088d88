/*
 * Tells Dispatch in AdsSdk which C# event to raise and whether the unit's loaded state changes; a
 * kind without a case there makes Dispatch throw.
 */
namespace Platform.Ads;

/// <summary>Every event the ads SDK raises.</summary>
public enum AdEventKind
{
    Initialized,
    BannerLoaded,
    BannerFailed,
    BannerClicked,
    InterstitialLoaded,
    InterstitialFailed,
    InterstitialClicked,
    InterstitialShown,
    InterstitialDismissed,
    InterstitialExpired,
    RewardedVideoLoaded,
    RewardedVideoShown,
    RewardedVideoFailed,
    RewardedVideoFailedToPlay,
    RewardedVideoClicked,
    RewardedVideoClosed,
    RewardedVideoLeavingApplication,
    RewardedVideoExpired,
    RewardedVideoReceivedReward,
    ImpressionTracked,
}
