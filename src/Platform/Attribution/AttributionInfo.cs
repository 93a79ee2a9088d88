/*
 * Carries one attribution result as nullable strings. AttributionSdk.ReportAttribution serialises
 * it to JSON for the scene object, so a property's name is also the key in that text.
 */
namespace Platform.Attribution;

/// <summary>Where the SDK says this install came from.</summary>
public sealed class AttributionInfo
{
    public string? TrackerToken { get; set; }

    public string? TrackerName { get; set; }

    public string? Network { get; set; }

    public string? Campaign { get; set; }

    public string? Adgroup { get; set; }

    public string? Creative { get; set; }

    public string? ClickLabel { get; set; }

    public string? Adid { get; set; }
}
