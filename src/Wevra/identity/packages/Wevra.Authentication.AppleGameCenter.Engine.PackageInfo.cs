/*
 * Holds the package's name and version as constants, copied into calling assemblies when those
 * compile.
 */
namespace Wevra.Authentication.AppleGameCenter.Engine;

/// <summary>The package record of Wevra.Authentication.AppleGameCenter.Engine.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Authentication.AppleGameCenter.Engine";
    public const string PackageVersion = "0.1.5";
}
