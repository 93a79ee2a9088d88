/*
 * Drives a scripted ads SDK one engine frame at a time and checks which events it raises, in what
 * order and in which frame. CreateSdk adds the component to a world and has Listen write the
 * events it subscribes to into _heard, each with its frame number. A test then scripts answers,
 * requests or shows an advert, advances the world with Frames and compares _heard. Requests and
 * shows report back in later frames, not during the call, so frames must run before anything is
 * asserted.
 */
using Platform.Ads;
using Platform.Engine;
using Platform.Tests.Engine;

namespace Platform.Tests.Ads;

public class AdsSdkTests : EngineTest
{
    /// <summary>
    /// Events in the order heard, each with the frame it arrived in. Tests clear it after their
    /// setup so that only the step under test is compared.
    /// </summary>
    private readonly List<(int Frame, string Event)> _heard = new();

    /// <summary>
    /// Subscribes before any frame runs, so the initialisation event can be heard too. With
    /// initialize false no frame has run on return, which leaves the test free to change the start
    /// settings first. Otherwise two frames have already passed, so callers must count from the
    /// clock's current frame and not from zero.
    /// </summary>
    private AdsSdk CreateSdk(EngineWorld world, bool initialize = true)
    {
        var sdk = new EngineObject("AdsSdk").AddComponent<AdsSdk>();
        sdk.InitializationAdUnitId = "init-unit";
        Listen(world, sdk);
        if (initialize)
        {
            // Two frames cover the default delay. If that delay grows, the assertion below fails
            // here instead of in some later, less obvious place.
            world.RunFrame(0.1f);
            world.RunFrame(0.1f);
            Assert.True(sdk.IsInitialized);
            _heard.Clear();
        }

        return sdk;
    }

    private void Listen(EngineWorld world, AdsSdk sdk)
    {
        // Reads the frame count when the event fires, not when the handler is attached.
        void Heard(string text) => _heard.Add((world.Clock.FrameCount, text));
        sdk.Initialized += u => Heard("initialized " + u);
        sdk.BannerLoaded += (u, h) => Heard("banner loaded " + u + " " + h);
        sdk.BannerFailed += (u, e) => Heard("banner failed " + u + " " + e);
        sdk.InterstitialLoaded += u => Heard("interstitial loaded " + u);
        sdk.InterstitialFailed += (u, e) => Heard("interstitial failed " + u + " " + e);
        sdk.InterstitialShown += u => Heard("interstitial shown " + u);
        sdk.InterstitialClicked += u => Heard("interstitial clicked " + u);
        sdk.InterstitialDismissed += u => Heard("interstitial dismissed " + u);
        sdk.InterstitialExpired += u => Heard("interstitial expired " + u);
        sdk.RewardedVideoLoaded += u => Heard("rewarded loaded " + u);
        sdk.RewardedVideoShown += u => Heard("rewarded shown " + u);
        sdk.RewardedVideoFailedToPlay += (u, e) => Heard("rewarded failed to play " + u);
        sdk.RewardedVideoClicked += u => Heard("rewarded clicked " + u);
        sdk.RewardedVideoReceivedReward += (u, l, a) => Heard("reward " + u + " " + l + " " + a);
        sdk.RewardedVideoClosed += u => Heard("rewarded closed " + u);
        sdk.RewardedVideoLeavingApplication += u => Heard("leaving " + u);
        // An event without impression data still gets a line, ending in a space after the unit,
        // and the expected texts below rely on that.
        sdk.ImpressionTracked += (u, d) => Heard("impression " + u + " " + d?.ImpressionId);
    }

    private static void Frames(EngineWorld world, int count)
    {
        for (var i = 0; i < count; i++) world.RunFrame(0.1f);
    }

    [Fact]
    public void TheSdk_InitialisesItselfAfterItsDelay_AndIsTheCurrentOneWhileAlive()
    {
        using var world = CreateWorld();
        var sdk = CreateSdk(world, initialize: false);
        // Still takes effect after AddComponent because no frame has run yet. A delay of 3 lets
        // frames 1 to 3 pass, and initialisation comes in frame 4.
        sdk.InitializationDelayFrames = 3;

        Frames(world, 3);
        Assert.False(sdk.IsInitialized);
        Frames(world, 1);
        Assert.True(sdk.IsInitialized);
        Assert.Equal(new[] { (4, "initialized init-unit") }, _heard);
        Assert.Same(sdk, AdsSdk.Current);

        EngineObject.Destroy(sdk.Owner);
        Frames(world, 1);
        Assert.Null(AdsSdk.Current);
    }

    [Fact]
    public void RequestsBeforeInitialisation_Fail()
    {
        using var world = CreateWorld();
        var sdk = CreateSdk(world, initialize: false);
        // Keeps the SDK uninitialised however many frames run. The request is made in frame 0 and
        // its failure is heard in frame 1.
        sdk.InitializeOnStart = false;
        sdk.RequestInterstitial("i", "");
        Frames(world, 2);

        Assert.Equal(new[] { (1, "interstitial failed i " + AdsSdk.NotInitializedError) }, _heard);
        Assert.False(sdk.IsInterstitialReady("i"));
    }

    [Fact]
    public void Requests_TakeTheirQueuedAnswersInOrder_ThenTheDefault_InTheScriptedFrames()
    {
        using var world = CreateWorld();
        var sdk = CreateSdk(world);
        // Answers queue per ad unit and each request takes one. The first request fails 2 frames
        // on, at start + 2. The second, made in that frame, loads 3 frames later at start + 5. The
        // third finds the queue empty and gets the default, which loads in the next frame, start +
        // 6. The banner has no queued answer, so it loads at start + 1.
        sdk.QueueRequestAnswer("i", AdRequestAnswer.Fail("timeout", afterFrames: 2));
        sdk.QueueRequestAnswer("i", AdRequestAnswer.Load(afterFrames: 3));
        var start = world.Clock.FrameCount;

        sdk.RequestInterstitial("i", "");
        sdk.RequestBanner("b", BannerPosition.TopCenter, 320, 50);
        Frames(world, 2);
        Assert.False(sdk.IsInterstitialReady("i"));
        sdk.RequestInterstitial("i", "");
        Frames(world, 3);
        Assert.True(sdk.IsInterstitialReady("i"));
        sdk.RequestInterstitial("i", "");
        Frames(world, 1);

        Assert.Equal(new[]
        {
            (start + 1, "banner loaded b 50"),
            (start + 2, "interstitial failed i timeout"),
            (start + 5, "interstitial loaded i"),
            (start + 6, "interstitial loaded i"),
        }, _heard);
        Assert.Equal(new object?[] { BannerPosition.TopCenter, 320, 50 }, sdk.Calls.Single(c => c.Method == "RequestBanner").Arguments);
    }

    [Fact]
    public void AnExpiry_MakesTheAdvertUnready_UnlessItWasShownFirst()
    {
        using var world = CreateWorld();
        var sdk = CreateSdk(world);
        // Both adverts get this answer and load in the next frame. The interstitial is left alone
        // and expires within the five frames run below, while showing the video beforehand cancels
        // its expiry.
        sdk.DefaultRequestAnswer = AdRequestAnswer.Load() with { ExpireAfterFrames = 5 };
        sdk.RequestInterstitial("i", "");
        sdk.RequestRewardedVideo("r", null, "", "", 99999, 99999);
        Frames(world, 1);
        Assert.True(sdk.HasRewardedVideo("r"));
        sdk.ShowRewardedVideo("r", null);
        Frames(world, 5);

        Assert.False(sdk.IsInterstitialReady("i"));
        Assert.Contains(_heard, h => h.Event == "interstitial expired i");
        Assert.DoesNotContain(sdk.Raised, e => e.Kind == AdEventKind.RewardedVideoExpired);
    }

    [Fact]
    public void ShowingAnInterstitial_RaisesShownWithItsImpression_ClickAndDismiss()
    {
        using var world = CreateWorld();
        var sdk = CreateSdk(world);
        // Nothing has been requested, so this show is ignored without any event. A rewarded video
        // in the same position reports a failure to play instead.
        sdk.ShowInterstitial("i");
        Frames(world, 3);
        Assert.Empty(_heard);

        sdk.SetImpression("i", new ImpressionData { AdUnitId = "i", ImpressionId = "imp-1" });
        // The offsets count from the show call, not from one another: shown at start + 1, clicked
        // at start + 2, dismissed at start + 4. The impression has no offset of its own and
        // follows the shown event in the same frame.
        sdk.SetShowAnswer("i", new AdShowAnswer { ShownAfterFrames = 1, ClickAfterFrames = 2, CloseAfterFrames = 4 });
        sdk.RequestInterstitial("i", "");
        Frames(world, 1);
        _heard.Clear();
        var start = world.Clock.FrameCount;
        sdk.ShowInterstitial("i");
        Frames(world, 4);

        Assert.Equal(new[]
        {
            (start + 1, "interstitial shown i"), (start + 1, "impression i imp-1"), (start + 2, "interstitial clicked i"), (start + 4, "interstitial dismissed i"),
        }, _heard);
        // Showing uses the advert up, so a new request is needed before the next show.
        Assert.False(sdk.IsInterstitialReady("i"));
    }

    /// <summary>
    /// Pairs a scripted show with the exact events it must produce. "reward r reward 1" reads as
    /// unit, label and amount. The last row sets the reward offset to null, which leaves the reward
    /// out although the video is clicked and closed.
    /// </summary>
    public static TheoryData<AdShowAnswer, string[]> RewardedShows => new()
    {
        { AdShowAnswer.WatchedToTheEnd, new[] { "rewarded shown r", "reward r reward 1", "rewarded closed r" } },
        { AdShowAnswer.ClosedEarly, new[] { "rewarded shown r", "rewarded closed r" } },
        { new AdShowAnswer { ClickAfterFrames = 1, RewardAfterFrames = null, CloseAfterFrames = 2 }, new[] { "rewarded shown r", "rewarded clicked r", "rewarded closed r" } },
    };

    [Theory]
    [MemberData(nameof(RewardedShows))]
    public void ShowingACachedRewardedVideo_PlaysTheScriptedOutcome(AdShowAnswer answer, string[] expected)
    {
        using var world = CreateWorld();
        var sdk = CreateSdk(world);
        sdk.DefaultShowAnswer = answer;
        sdk.RequestRewardedVideo("r", null, "", "", 99999, 99999);
        Frames(world, 1);
        _heard.Clear();

        sdk.ShowRewardedVideo("r", null);
        // Four frames are enough for each row to reach its close. Only the order of events is
        // compared here, not their frames.
        Frames(world, 4);
        Assert.Equal(expected, _heard.Select(h => h.Event));
        Assert.False(sdk.HasRewardedVideo("r"));
    }

    [Fact]
    public void ShowingWithoutAVideo_FailsToPlay()
    {
        using var world = CreateWorld();
        var sdk = CreateSdk(world);
        sdk.ShowRewardedVideo("r", "data");
        Frames(world, 1);

        Assert.Equal(new[] { "rewarded failed to play r" }, _heard.Select(h => h.Event));
        // The call is recorded with its arguments even though there was no video to play.
        Assert.Equal("ShowRewardedVideo(r, data)", sdk.Calls[^1].ToString());
    }

    [Fact]
    public void RaisedEvents_ArriveInTheirFrame_AndAFailingListenerDoesNotStopTheRest()
    {
        using var world = CreateWorld();
        var sdk = CreateSdk(world);
        // Attached after the recording handler, so "leaving r" is already noted when this one
        // throws. The exception must end up in the engine log, and the impression due in the same
        // frame must still arrive.
        sdk.RewardedVideoLeavingApplication += _ => throw new InvalidOperationException("listener failed");
        var start = world.Clock.FrameCount;
        sdk.Raise(new AdEvent(AdEventKind.RewardedVideoLeavingApplication, "r"), afterFrames: 2);
        sdk.Raise(new AdEvent(AdEventKind.ImpressionTracked, "r"), afterFrames: 2);
        // Raised last but heard first: zero frames still means the next frame, start + 1, ahead of
        // the two events due at start + 2.
        sdk.Raise(new AdEvent(AdEventKind.RewardedVideoLoaded, "r"), afterFrames: 0);
        Frames(world, 2);

        Assert.Equal(new[] { (start + 1, "rewarded loaded r"), (start + 2, "leaving r"), (start + 2, "impression r ") }, _heard);
        Assert.Contains(world.Log.Entries, e => e.Type == EngineLogType.Exception && e.Text.Contains("listener failed"));
        // Raising a loaded event also marks the video as ready, without any request.
        Assert.True(sdk.HasRewardedVideo("r"));
    }
}
