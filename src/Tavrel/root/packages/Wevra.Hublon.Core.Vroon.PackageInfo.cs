namespace Wevra.Hublon.Core.Vroon;

/// <summary>The package record of Wevra.Hublon.Core.Vroon.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.Vroon";
    public const string PackageVersion = "2.0.0";
}
