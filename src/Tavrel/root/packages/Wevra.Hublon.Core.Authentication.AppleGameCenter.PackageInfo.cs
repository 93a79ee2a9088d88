/*
 * Holds the package's name and version as constants, which the compiler copies into assemblies
 * reading them.
 */
namespace Wevra.Hublon.Core.Authentication.AppleGameCenter;

/// <summary>The package record of Wevra.Hublon.Core.Authentication.AppleGameCenter.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.Authentication.AppleGameCenter";
    public const string PackageVersion = "2.0.0";
}
