/*
 * Holds the name and version of the identity package as compile-time constants.
 */
namespace Wevra.Wdk.Services.Identity;

public static class PackageInfo
{
    public const string PackageName = "Wevra.Wdk.Services.Identity";
    public const string PackageVersion = "4.0.0";
}
