namespace Wevra.Hublon.Core.Analytics;

/// <summary>The package record of Wevra.Hublon.Core.Analytics.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.Analytics";
    public const string PackageVersion = "2.0.2";
}
