/*
 * Applies each ad event to the SDK's state and passes it on to listeners. Dispatch adds the event
 * to _raised, switches on its kind, updates IsInitialized or the unit's loaded flag where the kind
 * calls for it, and invokes the matching C# event with the values that kind carries. State changes
 * come before the invocation, so a handler that calls back into the SDK sees the result of the
 * event it is handling. The request and show calls rely on the same flag and on the generation
 * number kept beside it.
 */
namespace Platform.Ads;

public sealed partial class AdsSdk
{
    /// <summary>The SDK is ready; the argument is the unit it was initialised with.</summary>
    public event Action<string>? Initialized;

    /// <summary>A banner loaded and is displayed: the unit and the banner's height.</summary>
    public event Action<string, float>? BannerLoaded;

    /// <summary>The unit and the failure text; likewise for the other failed events.</summary>
    public event Action<string, string>? BannerFailed;

    public event Action<string>? BannerClicked;

    public event Action<string>? InterstitialLoaded;

    public event Action<string, string>? InterstitialFailed;

    public event Action<string>? InterstitialClicked;

    public event Action<string>? InterstitialShown;

    public event Action<string>? InterstitialDismissed;

    public event Action<string>? InterstitialExpired;

    public event Action<string>? RewardedVideoLoaded;

    public event Action<string>? RewardedVideoShown;

    public event Action<string, string>? RewardedVideoFailed;

    /// <summary>
    /// Raised when a show finds no cached video; unlike RewardedVideoFailed, it is not the outcome
    /// of a request and leaves the loaded flag alone.
    /// </summary>
    public event Action<string, string>? RewardedVideoFailedToPlay;

    public event Action<string>? RewardedVideoClicked;

    /// <summary>
    /// Comes with or without a reward, so a listener must use RewardedVideoReceivedReward to know
    /// whether one was earned.
    /// </summary>
    public event Action<string>? RewardedVideoClosed;

    public event Action<string>? RewardedVideoLeavingApplication;

    public event Action<string>? RewardedVideoExpired;

    /// <summary>The unit, the reward's label and its amount.</summary>
    public event Action<string, string, float>? RewardedVideoReceivedReward;

    /// <summary>The unit and the impression's data (null when the SDK has none).</summary>
    public event Action<string, ImpressionData?>? ImpressionTracked;

    /// <summary>Brings the SDK's own state in line with the event, then tells the listeners.</summary>
    private void Dispatch(AdEvent e)
    {
        // Added before the switch, so events without listeners are kept too, as is one whose kind
        // makes the switch throw.
        _raised.Add(e);
        var unit = e.AdUnitId;
        switch (e.Kind)
        {
            case AdEventKind.Initialized:
                // Set before the listeners run, so a request made inside an Initialized handler is
                // answered normally instead of failing with NotInitializedError.
                IsInitialized = true;
                Initialized?.Invoke(unit);
                break;
            case AdEventKind.BannerLoaded:
                Loaded(unit, true);
                BannerLoaded?.Invoke(unit, e.Height);
                break;
            case AdEventKind.BannerFailed:
                Loaded(unit, false);
                BannerFailed?.Invoke(unit, e.Error);
                break;
            case AdEventKind.BannerClicked:
                BannerClicked?.Invoke(unit);
                break;
            case AdEventKind.InterstitialLoaded:
                // With the flag already true, a handler can call ShowInterstitial at once and have
                // it find the advert.
                Loaded(unit, true);
                InterstitialLoaded?.Invoke(unit);
                break;
            case AdEventKind.InterstitialFailed:
                Loaded(unit, false);
                InterstitialFailed?.Invoke(unit, e.Error);
                break;
            case AdEventKind.InterstitialClicked:
                InterstitialClicked?.Invoke(unit);
                break;
            case AdEventKind.InterstitialShown:
                // ShowInterstitial has already cleared the flag through ConsumeLoaded; here the
                // shown event clears it in its own right, whatever scheduled it.
                Loaded(unit, false);
                InterstitialShown?.Invoke(unit);
                break;
            case AdEventKind.InterstitialDismissed:
                InterstitialDismissed?.Invoke(unit);
                break;
            case AdEventKind.InterstitialExpired:
                // From here on IsInterstitialReady answers false and a show does nothing until
                // another load arrives.
                Loaded(unit, false);
                InterstitialExpired?.Invoke(unit);
                break;
            case AdEventKind.RewardedVideoLoaded:
                Loaded(unit, true);
                RewardedVideoLoaded?.Invoke(unit);
                break;
            case AdEventKind.RewardedVideoShown:
                Loaded(unit, false);
                RewardedVideoShown?.Invoke(unit);
                break;
            case AdEventKind.RewardedVideoFailed:
                // A failed request also clears the flag of an advert loaded earlier for the same
                // unit.
                Loaded(unit, false);
                RewardedVideoFailed?.Invoke(unit, e.Error);
                break;
            case AdEventKind.RewardedVideoFailedToPlay:
                RewardedVideoFailedToPlay?.Invoke(unit, e.Error);
                break;
            case AdEventKind.RewardedVideoClicked:
                RewardedVideoClicked?.Invoke(unit);
                break;
            case AdEventKind.RewardedVideoClosed:
                RewardedVideoClosed?.Invoke(unit);
                break;
            case AdEventKind.RewardedVideoLeavingApplication:
                RewardedVideoLeavingApplication?.Invoke(unit);
                break;
            case AdEventKind.RewardedVideoExpired:
                Loaded(unit, false);
                RewardedVideoExpired?.Invoke(unit);
                break;
            case AdEventKind.RewardedVideoReceivedReward:
                // Label and amount were copied from the show answer when the show was called.
                RewardedVideoReceivedReward?.Invoke(unit, e.RewardLabel, e.RewardAmount);
                break;
            case AdEventKind.ImpressionTracked:
                ImpressionTracked?.Invoke(unit, e.Impression);
                break;
            default:
                // A kind added to AdEventKind needs its own case above, or dispatching it ends
                // here.
                throw new ArgumentOutOfRangeException(nameof(e), e.Kind, "Unknown ad event.");
        }
    }

    /// <summary>
    /// Sets the unit's loaded flag, and on a load also gives the advert a new generation number,
    /// which pending expiries compare with their own.
    /// </summary>
    private void Loaded(string adUnitId, bool loaded)
    {
        var unit = Unit(adUnitId);
        if (loaded)
        {
            // Raised on loads only, even when the unit was already loaded, so two loads in a row
            // give 1 and then 2 and the first advert's expiry no longer matches.
            unit.Generation++;
        }

        unit.Loaded = loaded;
    }
}
