/*
 * Holds the package's name and version as compile-time constants.
 */
namespace Wevra.Wdk.Services.LeaderboardV2;

public static class PackageInfo
{
    public const string PackageName = "Wevra.Wdk.Services.LeaderboardV2";
    public const string PackageVersion = "0.1.21";
}
