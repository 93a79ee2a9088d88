namespace Wevra.Hublon.Core.Identity;

/// <summary>The package record of Wevra.Hublon.Core.Identity.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.Identity";
    public const string PackageVersion = "2.0.0";
}
