/*
 * Holds the package's name and version as compile-time constants.
 */
namespace Wevra.Wdk.Services.Track;

public static class PackageInfo
{
    public const string PackageName = "Wevra.Wdk.Services.Track";
    public const string PackageVersion = "2.1.4";
}
