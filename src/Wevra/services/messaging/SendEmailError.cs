namespace Wevra.Wdk.Services.Messaging;

/// <summary>Why an e-mail send failed.</summary>
public enum SendEmailError
{
    Unknown = -1,
    PreconditionFailure = -2,
    InternalError = -3,
}
