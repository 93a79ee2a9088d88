namespace Wevra.Wdk.Services.Messaging;

/// <summary>Why a batch of e-mail sends failed as a whole.</summary>
public enum SendBatchEmailError
{
    Unknown = -1,
    PreconditionFailure = -2,
    InternalError = -3,
}
