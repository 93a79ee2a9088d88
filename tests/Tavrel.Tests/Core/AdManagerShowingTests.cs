/*
 * Checks what AdManager does when ads are shown, clicked, rewarded, closed and replaced. A test
 * gives the SDK double a show answer, which says after how many frames each event comes, and an
 * impression, then calls Start and lets time pass until the ad is loaded. Showing it raises the
 * events, and the tests compare the callbacks and the counts, written as text. Details of an
 * impression are kept for its kind of ad and go into the counts that follow it.
 */
using System.Globalization;
using Platform.Ads;
using Platform.Engine;
using Tavrel.Core;

namespace Tavrel.Tests.Core;

public class AdManagerShowingTests : AdsTest
{
    /// <summary>
    /// The impression details as they appear in a count, with a slot for the unit ID, the one part
    /// that differs between the kinds.
    /// </summary>
    private const string Ids = "4117|g1|Unit name|{0}|imp-1";

    /// <summary>
    /// xUnit makes a new instance for each test, so both counters begin at zero.
    /// </summary>
    private int finished;
    private int closed;

    private string Interstitial => Ads.AndroidInterstitialAd;

    private string Rewarded => Ads.AndroidRewardedVideoAd;

    /// <summary>
    /// Revenue is nullable, so a test can report an impression without one.
    /// </summary>
    private static ImpressionData Impression(string unit, double? revenue = 0.25) => new()
    {
        AdUnitId = unit, AdUnitName = "Unit name", ImpressionId = "imp-1", PublisherRevenue = revenue,
        AdGroupId = "g1", NetworkName = "net", NetworkPlacementId = "place-7",
    };

    /// <summary>Rewarded videos only, cached 2 s after the start, with the two callbacks counting their calls.</summary>
    private void StartRewarded(AdShowAnswer answer)
    {
        Sdk.SetShowAnswer(Rewarded, answer);
        Sdk.SetImpression(Rewarded, Impression(Rewarded));
        Ads.SetW2EAdFinishedCallback(() => finished++);
        Ads.SetW2EAdClosedCallback(() => closed++);
        // A rewarded wait of 0 is raised to 2 s, so at 2.2 s the request has been made and
        // answered.
        Start(-1, 0, 0);
        Seconds(2.2f);
        Assert.True(Ads.IsW2EAdAvailableInCache());
    }

    [Fact]
    public void ShowW2EAd_WithNothingCached_ReturnsFalseAndShowsNothing()
    {
        Start(-1, 0, -1);
        Assert.False(Ads.IsW2EAdAvailableInCache());
        // With nothing cached the call reports false at once, and the second that follows shows
        // that the video is not saved up for later.
        Assert.False(Ads.ShowW2EAd());
        Seconds(1);
        Assert.Empty(Calls("ShowRewardedVideo"));
    }

    /// <summary>
    /// The values are the finished calls, the closed calls and the counted outcome. The row with a
    /// click expects two closed calls, one more than a watched video without a click.
    /// </summary>
    public static TheoryData<AdShowAnswer, int, int, string> Outcomes => new()
    {
        { AdShowAnswer.WatchedToTheEnd, 1, 1, "earned" },
        { AdShowAnswer.ClosedEarly, 0, 1, "cancelled" },
        { new AdShowAnswer { ClickAfterFrames = 1, RewardAfterFrames = 2, CloseAfterFrames = 3 }, 1, 2, "earned" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void ARewardedVideo_CallsItsCallbacks_AndCountsItsOutcomeHalfASecondAfterClosing(AdShowAnswer answer, int finishedCalls, int closedCalls, string outcome)
    {
        StartRewarded(answer);
        // Counts made while loading are skipped, so the list compared later begins with the show.
        var before = Counts.Count;
        Assert.True(Ads.ShowW2EAd());
        Seconds(0.3f);

        Assert.Equal((finishedCalls, closedCalls), (finished, closed));
        Assert.Equal(finishedCalls == 1, Ads.IsW2EAdFullySeen);
        // The video has closed by now, but its outcome is counted half a second after closing.
        Assert.DoesNotContain(CountTexts("ads"), t => t.Contains("|w2e|" + outcome + "|"));
        Seconds(0.5f);
        // The fully seen flag goes back to false once the outcome has been counted, so it must be
        // read before then.
        Assert.False(Ads.IsW2EAdFullySeen);

        // Impression counts have a test of their own and are filtered out here; the rest must
        // match in order.
        var after = CountTexts().Skip(before).Where(t => !t.StartsWith("impression", StringComparison.Ordinal)).ToList();
        // The show is counted before the SDK reports the impression, so with the details of the one before (none here).
        var expected = new List<string> { "ads 0 |w2e|shown||1  " };
        if (answer.ClickAfterFrames is not null)
        {
            expected.Add("click 0 " + string.Format(CultureInfo.InvariantCulture, Ids, Rewarded) + "  5208");
            expected.Add("ads 0 net|w2e|clicked||1  ");
        }

        if (finishedCalls == 1) expected.Add("activity_client_complete 0 " + string.Format(CultureInfo.InvariantCulture, Ids, Rewarded) + "  5208");
        // A cancelled video gets this count without activity_client_complete, which needs the
        // reward.
        expected.Add("ads 0 net|w2e|" + outcome + "||1  ");
        Assert.Equal(expected, after);
    }

    [Fact]
    public void AClosedVideo_IsReplaced_AndRemovedCallbacksAreNotCalled()
    {
        StartRewarded(AdShowAnswer.WatchedToTheEnd);
        Ads.ShowW2EAd();
        // Covers the closing and the two-second wait for the replacement, so a new video is cached
        // for the next show.
        Seconds(2.5f);
        Assert.Equal(2, Calls("RequestRewardedVideo").Count);
        Assert.Equal(1, finished);

        // The finished list is the class's: a handler added through another manager hears this one's rewards.
        var other = new EngineObject("Other").AddComponent<AdManager>();
        // Kept in a variable because removal needs the same delegate that was added.
        Action handler = () => finished += 100;
        other.SetW2EAdFinishedCallback(handler);
        Assert.True(Ads.ShowW2EAd());
        Seconds(2.5f);
        // The second video adds 1 from the first handler and 100 from the new one: 1 + 1 + 100 =
        // 102. After the removal the third adds 1 and gives 103.
        Assert.Equal(102, finished);

        other.RemoveW2EAdFinishedCallback(handler);
        Assert.True(Ads.ShowW2EAd());
        Seconds(1);
        Assert.Equal(103, finished);
    }

    [Fact]
    public void AnInterstitial_IsShownWhenReady_CountsItsShowAndClick_AndIsReloadedAfterItsDismissal()
    {
        Sdk.SetShowAnswer(Interstitial, new AdShowAnswer { ClickAfterFrames = 2, CloseAfterFrames = 3 });
        Sdk.SetImpression(Interstitial, Impression(Interstitial));
        Start(-1, 3, -1);
        // Called before an interstitial is loaded, this must do nothing, and the request to show
        // must not be remembered when the ad arrives.
        Ads.ShowInterstitialAd();
        Seconds(2.2f);
        Assert.Empty(Calls("ShowInterstitial"));
        Assert.True(Ads.IsInterstitialAdLoaded);
        Assert.NotEqual(0, Ads.InterstitialAdLoadedTime);

        var before = Counts.Count;
        Ads.ShowInterstitialAd();
        Seconds(0.3f);
        // A shown interstitial no longer counts as loaded, so it cannot be shown twice.
        Assert.False(Ads.IsInterstitialAdLoaded);
        Assert.Equal(
            new[] { "ads 0 |interstitial|shown||1  ", "click 0 " + string.Format(CultureInfo.InvariantCulture, Ids, Interstitial) + "  5208", "ads 0 net|interstitial|clicked||1  " },
            CountTexts().Skip(before).Where(t => !t.StartsWith("impression", StringComparison.Ordinal)));

        // The ad closes after 3 frames and its successor is requested 2 s later, which this wait
        // just covers.
        Seconds(2.1f);
        Assert.Equal(2, Calls("RequestInterstitial").Count);
    }

    [Theory]
    [InlineData(0.25, "0.25")]
    [InlineData(null, "")]
    public void AnImpression_IsKeptForItsKind_AndCountedTwiceWithItsLatency(double? revenue, string revenueText)
    {
        Sdk.SetImpression(Ads.AndroidBannerAd, Impression(Ads.AndroidBannerAd, revenue));
        Start(0, 0, -1);
        Frames(1);

        Assert.Equal(("imp-1", "g1", "Unit name", "net"), (Ads.BannerAdImpressionID, Ads.BannerAdGroupID, Ads.BannerAdUnitName, Ads.BannerAdNetworkName));
        // Joining the two strings checks both at once; an impression of a banner must leave the
        // other kinds untouched.
        Assert.Equal("", Ads.InterstitialAdImpressionID + Ads.W2EAdImpressionID);
        var impression = Counts.Single(c => c.Counter == "impression");
        var details = Counts.Single(c => c.Counter == "impression_details");
        Assert.Equal(
            ("4117", "g1", "Unit name", Ads.AndroidBannerAd, "imp-1", "net", "5208"),
            (impression.Taxonomy!.Kingdom, impression.Taxonomy.Phylum, impression.Taxonomy.Class, impression.Taxonomy.Family, impression.Taxonomy.Genus, impression.Attribute, impression.OverrideAppId));
        // The second count has the revenue and the placement where the first has the unit's name
        // and ID; a missing revenue becomes empty text, not 0.
        Assert.Equal(
            ("4117", "g1", revenueText, "place-7", "imp-1", "net", "5208"),
            (details.Taxonomy!.Kingdom, details.Taxonomy.Phylum, details.Taxonomy.Class, details.Taxonomy.Family, details.Taxonomy.Genus, details.Attribute, details.OverrideAppId));

        // Loaded and displayed in one frame: the latency is whole seconds in milliseconds, at most the second that may have turned.
        Assert.Contains(impression.Value, new long?[] { 0, 1000 });
        Assert.Equal(impression.Value, details.Value);
    }

    [Fact]
    public void ABannerClick_CountsWithTheLastImpressionsDetails()
    {
        Sdk.SetImpression(Ads.AndroidBannerAd, Impression(Ads.AndroidBannerAd));
        Start(0, 0, -1);
        Frames(1);
        var before = Counts.Count;
        // The click is raised on its own, so the details in its counts can come only from the
        // impression kept a frame earlier.
        Sdk.Raise(new AdEvent(AdEventKind.BannerClicked, Ads.AndroidBannerAd));
        Frames(1);

        Assert.Equal(
            new[] { "click 0 " + string.Format(CultureInfo.InvariantCulture, Ids, Ads.AndroidBannerAd) + "  5208", "ads 0 net|banner|clicked||1  " },
            CountTexts().Skip(before));
    }

    [Fact]
    public void AnImpressionForAnotherUnit_ChangesAndCountsNothing()
    {
        // All three kinds are turned off, so no request or impression of the manager's own can add
        // a count or fill in the details.
        Start(-1, 0, -1);
        var before = Counts.Count;
        Sdk.Raise(new AdEvent(AdEventKind.ImpressionTracked, "0123456789abcdef0123456789abcdef") { Impression = Impression("0123456789abcdef0123456789abcdef") });
        Frames(2);

        Assert.Equal(before, Counts.Count);
        Assert.Equal("", Ads.BannerAdImpressionID + Ads.InterstitialAdImpressionID + Ads.W2EAdImpressionID + Ads.BannerAdNetworkName);
    }
}
