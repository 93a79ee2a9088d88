namespace Wevra.Hublon.Core;

/// <summary>The package record of Wevra.Hublon.Core.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core";
    public const string PackageVersion = "2.0.3";
}
