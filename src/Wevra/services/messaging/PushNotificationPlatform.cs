namespace Wevra.Wdk.Services.Messaging;

/// <summary>The push provider of a device's registration.</summary>
public enum PushNotificationPlatform
{
    Unknown = 0,
    Adm = 1,
    Apns = 2,
    ApnsSandbox = 3,
    Gcm = 4,
}
