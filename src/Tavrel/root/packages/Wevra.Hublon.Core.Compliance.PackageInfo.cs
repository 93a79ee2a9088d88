namespace Wevra.Hublon.Core.Compliance;

/// <summary>The package record of Wevra.Hublon.Core.Compliance.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.Compliance";
    public const string PackageVersion = "2.0.0";
}
