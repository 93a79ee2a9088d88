namespace Platform.Ads;

/// <summary>What the SDK tells about one displayed advert.</summary>
public sealed record ImpressionData
{
    public string AdUnitId { get; init; } = "";

    public string AdUnitName { get; init; } = "";

    public string ImpressionId { get; init; } = "";

    /// <summary>Revenue of the impression to the publisher; null when the network reports none.</summary>
    public double? PublisherRevenue { get; init; }

    public string AdGroupId { get; init; } = "";

    public string NetworkName { get; init; } = "";

    public string NetworkPlacementId { get; init; } = "";
}
