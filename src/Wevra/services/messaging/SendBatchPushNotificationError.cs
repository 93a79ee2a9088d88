namespace Wevra.Wdk.Services.Messaging;

/// <summary>Why a batch of push sends failed as a whole.</summary>
public enum SendBatchPushNotificationError
{
    Unknown = -1,
    PreconditionFailure = -2,
    InternalError = -3,
}
