/*
 * Names the package and its version in constants that need no instance to read.
 */
namespace Wevra.Authentication.AppleGameCenter;

/// <summary>The package record of Wevra.Authentication.AppleGameCenter.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Authentication.AppleGameCenter";
    public const string PackageVersion = "0.1.5";
}
