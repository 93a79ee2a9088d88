namespace Wevra.Hublon.Core.Storage;

/// <summary>The package record of Wevra.Hublon.Core.Storage.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.Storage";
    public const string PackageVersion = "2.0.0";
}
