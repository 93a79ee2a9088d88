namespace Wevra.Wdk.Services.Messaging;

/// <summary>Why a push send failed.</summary>
public enum SendPushNotificationError
{
    Unknown = -1,
    PreconditionFailure = -2,
    InternalError = -3,
    RequestThrottled = -4047,
}
