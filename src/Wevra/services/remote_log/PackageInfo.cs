/*
 * Holds the package's name and version as compile-time constants.
 */
namespace Wevra.Wdk.Services.Log;

public static class PackageInfo
{
    public const string PackageName = "Wevra.Wdk.Services.Log";
    public const string PackageVersion = "2.0.5";
}
