namespace Wevra.Wdk.Services.Messaging;

/// <summary>Why an app-to-user send failed.</summary>
public enum SendA2UError
{
    Unknown = -1,
    PreconditionFailure = -2,
    InternalError = -3,
}
