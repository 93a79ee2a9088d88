/*
 * Names the package after its namespace; its version is kept separately from the parent
 * authentication package's.
 */
namespace Wevra.Hublon.Core.Authentication.Facebook;

/// <summary>The package record of Wevra.Hublon.Core.Authentication.Facebook.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.Authentication.Facebook";
    public const string PackageVersion = "2.0.0";
}
