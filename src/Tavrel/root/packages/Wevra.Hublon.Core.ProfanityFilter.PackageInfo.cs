/*
 * Pairs the package's name with its version; both are fixed at compile time.
 */
namespace Wevra.Hublon.Core.ProfanityFilter;

/// <summary>The package record of Wevra.Hublon.Core.ProfanityFilter.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.ProfanityFilter";
    public const string PackageVersion = "2.0.1";
}
