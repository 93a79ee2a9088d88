/*
 * Holds the profile package's name and version as compile-time constants.
 */
namespace Wevra.Wdk.Services.Profile;

public static class PackageInfo
{
    public const string PackageName = "Wevra.Wdk.Services.Profile";
    public const string PackageVersion = "0.1.5";
}
