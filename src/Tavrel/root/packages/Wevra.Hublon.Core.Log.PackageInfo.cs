namespace Wevra.Hublon.Core.Log;

/// <summary>The package record of Wevra.Hublon.Core.Log.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.Log";
    public const string PackageVersion = "2.0.0";
}
