/*
 * Holds the experiment package's name and version as compile-time constants.
 */
namespace Wevra.Wdk.Services.Orvo;

public static class PackageInfo
{
    public const string PackageName = "Wevra.Wdk.Services.Orvo";
    public const string PackageVersion = "1.1.16";
}
