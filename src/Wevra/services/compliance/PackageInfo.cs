/*
 * Holds the compliance package's name and version as compile-time constants.
 */
namespace Wevra.Wdk.Services.Compliance;

public static class PackageInfo
{
    public const string PackageName = "Wevra.Wdk.Services.Compliance";
    public const string PackageVersion = "0.1.1";
}
