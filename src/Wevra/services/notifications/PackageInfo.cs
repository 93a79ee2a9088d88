/*
 * Holds the notifications package's name and version as compile-time constants.
 */
namespace Wevra.Messaging.Notifications;

public static class PackageInfo
{
    public const string PackageName = "Wevra.Messaging.Notifications";
    public const string PackageVersion = "2.0.1";
}
