using System.Globalization;
using Platform.Ads;
using Platform.Engine;

namespace Tavrel.Core;

/// <summary>
/// The game's front to the ads SDK: loads banners, interstitials and rewarded (W2E) videos on the timers the game
/// parameters set, shows them on request, hands the rewarded outcome to its callbacks and counts every request,
/// display, click and impression. A scene component, registered with the root by the game manager. Main thread only.
/// </summary>
public partial class AdManager : EngineComponent
{
    // Unit ids issued by the ads service; the other platform's are kept but never read here.
    private const string BannerUnit = "4ba3d83cea3c6947c4d5ab514e2cdcf2";
    private const string InterstitialUnit = "386228f2caacb894bd96fcfe8b4e8bd9";
    private const string RewardedVideoUnit = "92e0f124a3225a63d33cd729862af165";
    private const string OtherPlatformBannerUnit = "f6f948d1c22342d0eff1778dbc7081eb";
    private const string OtherPlatformInterstitialUnit = "e8b368c03074935ea6b2af1fa738499b";
    private const string OtherPlatformRewardedVideoUnit = "37645b21096c7933ec75fc03282080ba";

    private static readonly List<Action> OnW2EAdFinishedCallback = new();

#pragma warning disable CS0169, CS0649 // set with the scene, as the designer left it; the SDK is reached as the running one
    private AdsSdk? mopubManager;
#pragma warning restore CS0169, CS0649

    private readonly List<Action> OnW2EAdClosedCallback = new();

    public AdManager()
    {
        IOSBannerAd = OtherPlatformBannerUnit;
        IOSInterstitialAd = OtherPlatformInterstitialUnit;
        IOSRewardedVideoAd = OtherPlatformRewardedVideoUnit;
        AndroidBannerAd = BannerUnit;
        AndroidInterstitialAd = InterstitialUnit;
        AndroidRewardedVideoAd = RewardedVideoUnit;
    }

    public static AdManager? Instance => Game.Instance.AdManager;

    public string IOSBannerAd { get; }

    public string IOSInterstitialAd { get; }

    public string IOSRewardedVideoAd { get; }

    public string AndroidBannerAd { get; }

    public string AndroidInterstitialAd { get; }

    public string AndroidRewardedVideoAd { get; }

    public bool IsBannerAdLoaded { get; private set; }

    public bool IsInterstitialAdLoaded { get; private set; }

    public bool IsW2EAdFullySeen { get; private set; }

    /// <summary>Unix seconds of the last loaded event of each kind; 0 until then.</summary>
    public long BannerAdLoadedTime { get; private set; }

    public long InterstitialAdLoadedTime { get; private set; }

    public long W2EAdLoadedTime { get; private set; }

    public string BannerAdUnitName { get; private set; } = "";

    public string InterstitialAdUnitName { get; private set; } = "";

    public string W2EAdUnitName { get; private set; } = "";

    public string BannerAdImpressionID { get; private set; } = "";

    public string InterstitialAdImpressionID { get; private set; } = "";

    public string W2EAdImpressionID { get; private set; } = "";

    public string BannerAdGroupID { get; private set; } = "";

    public string InterstitialAdGroupID { get; private set; } = "";

    public string W2EAdGroupID { get; private set; } = "";

    public string BannerAdNetworkName { get; private set; } = "";

    public string InterstitialAdNetworkName { get; private set; } = "";

    public string W2EAdNetworkName { get; private set; } = "";

    public string BannerAdUnitID => AndroidBannerAd;

    public string InterstitialAdUnitID => AndroidInterstitialAd;

    public string RewardedVideoAdUnitID => AndroidRewardedVideoAd;

    private static AdsSdk? Sdk => AdsSdk.Current;

    private static bool IsSdkInitialized => Sdk?.IsInitialized == true;

    /// <summary>The SDK's initialised notification: from here on every SDK event reaches this manager.</summary>
    public void OnMopubSDKInitialized(string result)
    {
        if (Sdk is { } sdk)
        {
            Subscribe(sdk);
        }
    }

    /// <summary>Readies the adapters and starts the three load routines, now when online, else at every return of the network.</summary>
    public virtual void LoadAds()
    {
        if (!IsSdkInitialized)
        {
            return;
        }

        var sdk = Sdk!;
        sdk.PrepareAdapters(AndroidBannerAd);
        sdk.PrepareAdapters(AndroidInterstitialAd);
        sdk.PrepareAdapters(AndroidRewardedVideoAd);
        if (IsOnline())
        {
            StartLoadRoutines();
        }
        else
        {
            Game.Instance?.NetworkManager?.AddPostInternetRestoredCallback(onInternetRestored, true, null);
        }
    }

    /// <summary>Requests a banner when none is loaded; a loaded one is already displayed. The argument is not read.</summary>
    public void ShowBannerAd(bool show)
    {
        if (!IsBannerAdLoaded)
        {
            StartOnHost(LoadBannerAd());
        }
    }

    public void ShowInterstitialAd()
    {
        if (Sdk is { } sdk && sdk.IsInterstitialReady(AndroidInterstitialAd))
        {
            sdk.ShowInterstitial(AndroidInterstitialAd);
        }
    }

    /// <summary>Shows the cached rewarded video; false, showing nothing, when none is cached.</summary>
    public bool ShowW2EAd()
    {
        if (Sdk is not { } sdk || !sdk.HasRewardedVideo(AndroidRewardedVideoAd))
        {
            return false;
        }

        sdk.ShowRewardedVideo(AndroidRewardedVideoAd, null);
        return true;
    }

    public bool IsW2EAdAvailableInCache() => IsSdkInitialized && Sdk!.HasRewardedVideo(AndroidRewardedVideoAd);

    /// <summary>Adds a handler to the list shared by every ad manager, called when a rewarded video grants its reward.</summary>
    public void SetW2EAdFinishedCallback(Action callback) => OnW2EAdFinishedCallback.Add(callback);

    public void RemoveW2EAdFinishedCallback(Action callback) => OnW2EAdFinishedCallback.Remove(callback);

    /// <summary>Adds a handler called when a rewarded video is clicked or closed.</summary>
    public void SetW2EAdClosedCallback(Action callback) => OnW2EAdClosedCallback.Add(callback);

    public void RemoveW2EAdClosedCallback(Action callback) => OnW2EAdClosedCallback.Remove(callback);

    public void Dispose() => GC.SuppressFinalize(this);

    /// <summary>Drops the shared finished handlers, for tests that leave them behind.</summary>
    internal static void ResetSharedState() => OnW2EAdFinishedCallback.Clear();

    private static bool IsOnline() => Game.Instance?.NetworkManager?.IsInternetAvailable == true;

    private static long CurrentLevelNumber() => Game.Instance?.LocalDataManager?.PlayerData?.CurrentLevelID ?? 1;

    private static string CurrentLevel() => CurrentLevelNumber().ToString(CultureInfo.InvariantCulture);

    private static void Call(List<Action> callbacks)
    {
        // A handler may remove itself while the list runs.
        foreach (var callback in callbacks.ToArray())
        {
            callback();
        }
    }
}
