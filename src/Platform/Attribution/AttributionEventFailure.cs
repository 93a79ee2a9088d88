namespace Platform.Attribution;

/// <summary>The SDK's report that an event was refused or could not be sent.</summary>
public sealed class AttributionEventFailure
{
    public string? Message { get; set; }

    public string? Timestamp { get; set; }

    public string? Adid { get; set; }

    public string? EventToken { get; set; }

    public bool WillRetry { get; set; }
}
