namespace Platform.Ads;

/// <summary>
/// What happens once a ready interstitial or a cached rewarded video is shown, each step a number of frames after
/// the show call: shown (with the unit's impression), optionally clicked, for a rewarded video optionally rewarded,
/// then dismissed or closed.
/// </summary>
public sealed record AdShowAnswer
{
    public int ShownAfterFrames { get; init; } = 1;

    /// <summary>Null: the player does not click.</summary>
    public int? ClickAfterFrames { get; init; }

    /// <summary>Null: no reward (the video was closed early). Rewarded videos only.</summary>
    public int? RewardAfterFrames { get; init; } = 2;

    public int CloseAfterFrames { get; init; } = 3;

    public string RewardLabel { get; init; } = "reward";

    public float RewardAmount { get; init; } = 1;

    /// <summary>Watched to the end, rewarded, then closed.</summary>
    public static AdShowAnswer WatchedToTheEnd { get; } = new();

    /// <summary>Closed before the reward.</summary>
    public static AdShowAnswer ClosedEarly { get; } = new() { RewardAfterFrames = null };
}
