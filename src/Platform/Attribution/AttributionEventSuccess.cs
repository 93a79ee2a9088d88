namespace Platform.Attribution;

/// <summary>The SDK's report that an event reached the attribution service.</summary>
public sealed class AttributionEventSuccess
{
    public string? Message { get; set; }

    public string? Timestamp { get; set; }

    /// <summary>The SDK's own id of this device.</summary>
    public string? Adid { get; set; }

    public string? EventToken { get; set; }
}
