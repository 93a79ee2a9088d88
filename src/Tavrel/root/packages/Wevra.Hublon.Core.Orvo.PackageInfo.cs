namespace Wevra.Hublon.Core.Orvo;

/// <summary>The package record of Wevra.Hublon.Core.Orvo.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.Orvo";
    public const string PackageVersion = "2.0.0";
}
