namespace Platform.Ads;

/// <summary>
/// One SDK event with its arguments. <see cref="AdUnitId"/> is the unit it concerns (for <see cref="AdEventKind.Initialized"/>,
/// the unit the SDK was initialised with); the other values are read only by the kinds that carry them.
/// </summary>
public sealed record AdEvent(AdEventKind Kind, string AdUnitId)
{
    /// <summary>The failure text of the failed kinds.</summary>
    public string Error { get; init; } = "";

    /// <summary>The banner's height in points, for <see cref="AdEventKind.BannerLoaded"/>.</summary>
    public float Height { get; init; }

    public string RewardLabel { get; init; } = "";

    public float RewardAmount { get; init; }

    /// <summary>The data of <see cref="AdEventKind.ImpressionTracked"/>; null there means the SDK gave none.</summary>
    public ImpressionData? Impression { get; init; }
}
