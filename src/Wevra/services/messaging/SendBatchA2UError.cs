namespace Wevra.Wdk.Services.Messaging;

/// <summary>Why a batch of app-to-user sends failed as a whole.</summary>
public enum SendBatchA2UError
{
    Unknown = -1,
    PreconditionFailure = -2,
    InternalError = -3,
}
