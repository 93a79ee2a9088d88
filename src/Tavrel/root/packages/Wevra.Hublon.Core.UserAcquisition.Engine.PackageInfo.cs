/*
 * Holds two constants; a version change reaches other assemblies only when they are compiled
 * again.
 */
namespace Wevra.Hublon.Core.UserAcquisition.Engine;

/// <summary>The package record of Wevra.Hublon.Core.UserAcquisition.Engine.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.UserAcquisition.Engine";
    public const string PackageVersion = "2.0.2";
}
