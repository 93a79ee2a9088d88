namespace Wevra.Wdk.Services.Messaging;

/// <summary>Why setting or reading the e-mail opt-in failed.</summary>
public enum OptInStatusError
{
    Unknown = -1,
    PreconditionFailure = -2,
    InternalError = -3,
}
