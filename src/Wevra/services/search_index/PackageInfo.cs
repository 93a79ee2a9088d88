/*
 * Holds the name and version of the search-index package as constants.
 */
namespace Wevra.Wdk.Services.Finder;

public static class PackageInfo
{
    public const string PackageName = "Wevra.Wdk.Services.Finder";
    public const string PackageVersion = "1.0.2";
}
