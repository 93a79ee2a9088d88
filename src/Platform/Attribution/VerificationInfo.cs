namespace Platform.Attribution;

/// <summary>The purchase module's answer to one verification; <see cref="State"/> may be absent.</summary>
public sealed class VerificationInfo
{
    public VerificationState? State { get; set; }

    public int StatusCode { get; set; }

    public string? Message { get; set; }
}
