/*
 * Keeps the package's identity in constants, usable where C# demands compile-time values, such as
 * attributes.
 */
namespace Wevra.Hublon.Core.Notifications.Engine;

/// <summary>The package record of Wevra.Hublon.Core.Notifications.Engine.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.Notifications.Engine";
    public const string PackageVersion = "2.0.0";
}
