/*
 * Names the package and its version as compile-time constants.
 */
namespace Wevra.Wdk.Services.Messaging;

public static class PackageInfo
{
    public const string PackageName = "Wevra.Wdk.Services.Messaging";
    public const string PackageVersion = "1.0.4";
}
