namespace Wevra.Wdk.Services.Messaging;

/// <summary>Why the consent question failed.</summary>
public enum ShowOptInConsentError
{
    Unknown = -1,
    PreconditionFailure = -2,
    InternalError = -3,
}
