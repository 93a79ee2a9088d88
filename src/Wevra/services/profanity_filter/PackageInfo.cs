/*
 * Holds the profanity-filter package's name and version as compile-time constants.
 */
namespace Wevra.Wdk.Services.ProfanityFilter;

public static class PackageInfo
{
    public const string PackageName = "Wevra.Wdk.Services.ProfanityFilter";
    public const string PackageVersion = "1.2.1";
}
