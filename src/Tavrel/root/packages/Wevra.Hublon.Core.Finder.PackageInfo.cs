namespace Wevra.Hublon.Core.Finder;

/// <summary>The package record of Wevra.Hublon.Core.Finder.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.Finder";
    public const string PackageVersion = "2.0.0";
}
