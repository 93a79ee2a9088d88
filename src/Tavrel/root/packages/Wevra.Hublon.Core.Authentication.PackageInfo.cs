/*
 * Records the base authentication package; the sign-in channels keep records in their own
 * namespaces.
 */
namespace Wevra.Hublon.Core.Authentication;

/// <summary>The package record of Wevra.Hublon.Core.Authentication.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.Authentication";
    public const string PackageVersion = "2.0.2";
}
