namespace Wevra.Wdk.Services.Messaging;

/// <summary>Why saving the push contact failed.</summary>
public enum SavePushNotificationContactError
{
    Unknown = -1,
    PreconditionFailure = -2,
    InternalError = -3,
    ResourceNotFound = -407,
}
