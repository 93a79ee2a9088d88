/*
 * Checks when AdManager asks the ad SDK for banners, interstitials and rewarded videos. Start sets
 * the waits and the conditions, Seconds or RunFrame moves the simulated time on, and the tests
 * read the SDK calls recorded by the test double. Answers queued for a unit decide whether a
 * request loads, fails or later expires; when none is queued, the default answer applies. Together
 * the tests fix the first waits, the retry times, the network and level conditions, and the rule
 * that one pending load is enough.
 */
using Platform.Ads;
using Platform.Engine.Web;

namespace Tavrel.Tests.Core;

public class AdManagerLoadingTests : AdsTest
{
    private string Banner => Ads.AndroidBannerAd;

    private string Interstitial => Ads.AndroidInterstitialAd;

    private string Rewarded => Ads.AndroidRewardedVideoAd;

    [Fact]
    public void UnitIds_AreThirtyTwoLowerCaseHexDigits_AndTheGettersGiveTheAndroidOnes()
    {
        var ids = new[] { Ads.AndroidBannerAd, Ads.AndroidInterstitialAd, Ads.AndroidRewardedVideoAd, Ads.IOSBannerAd, Ads.IOSInterstitialAd, Ads.IOSRewardedVideoAd };
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{32}$", id));
        // The six IDs must differ, as an ID used twice would mix up the events of two kinds of ad.
        Assert.Equal(6, ids.Distinct().Count());
        Assert.Equal((Banner, Interstitial, Rewarded), (Ads.BannerAdUnitID, Ads.InterstitialAdUnitID, Ads.RewardedVideoAdUnitID));
    }

    /// <summary>
    /// A wait of -1 turns off banners or rewarded videos, and a gap of 0 turns off interstitials.
    /// An enabled interstitial is requested after 2 seconds whatever its gap, and a rewarded video
    /// waits at least 2, so waits of 0 and 1 both give 2 while 5 stays 5.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0, 0f, 2f, 2f)]
    [InlineData(4, 1, 1, 4f, 2f, 2f)]
    [InlineData(-1, 0, 5, null, null, 5f)]
    [InlineData(3, 2, -1, 3f, 2f, null)]
    public void LoadAds_PreparesEachUnit_ThenRequestsEachEnabledKindAfterItsWait(int bannerWait, int gap, int w2eWait, float? banner, float? interstitial, float? rewarded)
    {
        Start(bannerWait, gap, w2eWait);
        // The three units are prepared in this order even when their kind is turned off.
        Assert.Equal(new[] { Banner, Interstitial, Rewarded }, Calls("PrepareAdapters").Select(c => c.AdUnitId));

        var all = new[] { "RequestBanner", "RequestInterstitial", "RequestRewardedVideo" }.ToDictionary(m => m, _ => new List<float>());
        // Notes the elapsed time for calls that have appeared since the last look, so a time is
        // exact to one frame.
        void Look()
        {
            foreach (var (method, times) in all)
            {
                while (Calls(method).Count > times.Count) times.Add(Elapsed);
            }
        }

        // A banner with a wait of 0 is requested during Start, before any frame has run.
        Look();
        // 70 frames of 0.1 s are 7 seconds, longer than the longest wait of 5, so a repeated
        // request would be seen too.
        for (var frame = 0; frame < 70; frame++)
        {
            World.RunFrame(0.1f);
            Look();
        }

        AssertAt(banner, all["RequestBanner"]);
        AssertAt(interstitial, all["RequestInterstitial"]);
        AssertAt(rewarded, all["RequestRewardedVideo"]);
        // Kinds without an expected time are left out, and both sides are sorted because the order
        // of the counts is not part of the check.
        var expectedCounts = new[] { (banner, "banner"), (interstitial, "interstitial"), (rewarded, "w2e") }.Where(k => k.Item1 is not null).Select(k => $"ads 0 |{k.Item2}|requested||1  ");
        Assert.Equal(expectedCounts.Order(), CountTexts("ads").Where(t => t.Contains("requested")).Order());
    }

    private static void AssertAt(float? expected, List<float> times)
    {
        if (expected is null)
        {
            Assert.Empty(times);
            return;
        }

        var time = Assert.Single(times);
        // A request may be noticed up to one 0.1 s frame late, so the range is wider above than
        // below.
        Assert.InRange(time, expected.Value - 0.01f, expected.Value + 0.15f);
    }

    [Fact]
    public void TheRequests_CarryTheirPlacementAndNoLocation()
    {
        Start(0, 1, 0);
        // Long enough for the two-second wait of the interstitial and the rewarded video.
        Seconds(2.5f);

        Assert.Equal(new object?[] { BannerPosition.TopCenter, 320, 50 }, Calls("RequestBanner").Single().Arguments);
        Assert.Equal(new object?[] { "" }, Calls("RequestInterstitial").Single().Arguments);
        Assert.Equal(new object?[] { 0, "", "", 99999d, 99999d }, Calls("RequestRewardedVideo").Single().Arguments);
    }

    [Fact]
    public void BeforeTheSdkIsInitialised_LoadAdsDoesNothing()
    {
        Start(0, 1, 0, initialize: false);
        Seconds(5);

        // Not even the adapters are prepared, although five seconds cover the waits.
        Assert.Empty(Sdk.Calls);
        Assert.False(Ads.IsW2EAdAvailableInCache());
    }

    /// <summary>
    /// The threshold is inclusive: with a threshold of 5, level 4 gets no banner and level 5 does.
    /// </summary>
    [Theory]
    [InlineData(4, 5, false)]
    [InlineData(5, 5, true)]
    public void Banners_WaitForTheFirstTimeThreshold(long level, int threshold, bool requested)
    {
        Start(0, 0, -1, ftueBannerThreshold: threshold, level: level);
        Seconds(1);
        Assert.Equal(requested, Calls("RequestBanner").Count == 1);
    }

    [Fact]
    public void Offline_NothingIsRequested_UntilEachReturnOfTheNetwork()
    {
        Start(0, 1, 0, online: false);
        // The waits run out while offline, so the requests seen later come from the network's
        // return.
        Seconds(3);
        Assert.Empty(Calls("RequestBanner"));

        DeviceNetwork.Reachability = Reachability.CarrierData;
        Seconds(3);
        Assert.Equal((1, 1, 1), (Calls("RequestBanner").Count, Calls("RequestInterstitial").Count, Calls("RequestRewardedVideo").Count));

        DeviceNetwork.Reachability = Reachability.None;
        // The manager has to notice the loss before the next change can count as a return.
        Seconds(1);
        DeviceNetwork.Reachability = Reachability.LocalAreaNetwork;
        Seconds(3);
        Assert.Equal(2, Calls("RequestBanner").Count);
    }

    [Fact]
    public void ABannerFailure_LetsShowBannerAdRequestAgain_ALoadedBannerIsNotRequested()
    {
        // Only the first banner request fails; the next one gets the default answer, which loads.
        Sdk.QueueRequestAnswer(Banner, AdRequestAnswer.Fail());
        Start(0, 0, -1);
        Seconds(1);
        Assert.False(Ads.IsBannerAdLoaded);

        Ads.ShowBannerAd(true);
        Seconds(1);
        Assert.True(Ads.IsBannerAdLoaded);
        Assert.NotEqual(0, Ads.BannerAdLoadedTime);
        Ads.ShowBannerAd(false);
        Seconds(1);

        // The failed request and the one made by ShowBannerAd(true) are the two; the later call
        // finds a loaded banner and adds none.
        Assert.Equal(2, Calls("RequestBanner").Count);
        Assert.Single(CountTexts("ads"), t => t == "ads 0 |banner|shown||1  ");
    }

    [Fact]
    public void AFailingInterstitial_IsRetriedWithAWaitThatDoublesUpToAMinute()
    {
        Sdk.DefaultRequestAnswer = AdRequestAnswer.Fail();
        Start(-1, 3, -1);
        // The first request comes at 2 s and the seven waits add up to 182 s, so the eighth falls
        // near 184 s, inside the 190 s watched, and a ninth would not.
        var times = TimesOf("RequestInterstitial", 190f);

        var waits = times.Zip(times.Skip(1), (a, b) => (int)Math.Round(b - a)).ToList();
        // After 32 the doubled wait would be 64, which is held to 60.
        Assert.Equal(new[] { 2, 4, 8, 16, 32, 60, 60 }, waits);
        Assert.Equal(times.Count, CountTexts("ads").Count(t => t.Contains("|interstitial|requested|")));
    }

    [Fact]
    public void ALoad_ResetsTheRetryWait_AndAnExpiredInterstitialIsReplacedOnce()
    {
        Sdk.QueueRequestAnswer(Interstitial, AdRequestAnswer.Fail());
        Sdk.QueueRequestAnswer(Interstitial, AdRequestAnswer.Fail());
        Sdk.QueueRequestAnswer(Interstitial, AdRequestAnswer.Load() with { ExpireAfterFrames = 10 });
        Sdk.DefaultRequestAnswer = AdRequestAnswer.Fail();
        Start(-1, 3, -1);
        var times = TimesOf("RequestInterstitial", 14f);

        // Fail (retry in 2 s), fail (retry in 4 s), load, expire a second later and reload after 2 s, fail and retry in 2 s again.
        var waits = times.Zip(times.Skip(1), (a, b) => Math.Round(b - a, 1)).ToList();
        // The extra 0.1 is the frame in which the answer arrives. The third wait is that frame,
        // one second until expiry and 2 s until the reload; the last is back to 2 s where an
        // unreset wait would have gone on to 8.
        Assert.Equal(new[] { 2.1, 4.1, 3.1, 2.1 }, waits);
        Assert.False(Ads.IsInterstitialAdLoaded);
    }

    [Fact]
    public void AnExpiryWhileALoadWaits_StartsNoSecondLoad()
    {
        Sdk.QueueRequestAnswer(Interstitial, AdRequestAnswer.Load() with { ExpireAfterFrames = 5 });
        Start(-1, 3, -1);
        Seconds(2.2f);
        Assert.True(Ads.IsInterstitialAdLoaded);

        // Starts a two-second wait at 2.2 s; the loaded ad expires about 0.4 s later, while that
        // wait is still running.
        Ads.LoadAds();
        Seconds(1);
        Assert.False(Ads.IsInterstitialAdLoaded);
        Seconds(4);
        Assert.Single(Sdk.Raised, e => e.Kind == AdEventKind.InterstitialExpired);
        // The first request and one reload: the expiry relied on the load that was already
        // waiting.
        Assert.Equal(2, Calls("RequestInterstitial").Count);
        Assert.True(Ads.IsInterstitialAdLoaded);
    }
}
