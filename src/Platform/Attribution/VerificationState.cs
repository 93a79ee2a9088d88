namespace Platform.Attribution;

/// <summary>The outcome of a purchase verification.</summary>
public enum VerificationState
{
    Passed = 0,
    Failed = 1,
    Unknown = 2,
    NotVerified = 3,
}
