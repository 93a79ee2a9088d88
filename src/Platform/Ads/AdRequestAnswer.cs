namespace Platform.Ads;

/// <summary>
/// How the SDK answers one request: a load or a failure after a number of frames, and optionally an expiry of the
/// loaded advert some frames after it loaded (interstitials and rewarded videos).
/// </summary>
public sealed record AdRequestAnswer(bool Loads, int AfterFrames)
{
    public string Error { get; init; } = "";

    /// <summary>Frames from the load to the expiry; null: the advert never expires.</summary>
    public int? ExpireAfterFrames { get; init; }

    public static AdRequestAnswer Load(int afterFrames = 1) => new(true, afterFrames);

    public static AdRequestAnswer Fail(string error = "No fill", int afterFrames = 1) => new(false, afterFrames) { Error = error };
}
