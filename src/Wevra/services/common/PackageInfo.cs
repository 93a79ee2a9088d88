/*
 * Holds the package name and version as compile-time constants.
 */
namespace Wevra.Wdk.Services.Common;

public static class PackageInfo
{
    public const string PackageName = "Wevra.Wdk.Services.Common";
    public const string PackageVersion = "2.1.3";
}
