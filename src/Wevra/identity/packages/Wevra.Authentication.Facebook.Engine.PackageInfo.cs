/*
 * Gives the package's name and version as constants, fixed at compile time.
 */
namespace Wevra.Authentication.Facebook.Engine;

/// <summary>The package record of Wevra.Authentication.Facebook.Engine.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Authentication.Facebook.Engine";
    public const string PackageVersion = "0.1.6";
}
