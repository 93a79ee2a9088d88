namespace Wevra.Core.Platform;

/// <summary>The package record of Wevra.Core.Platform.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Core.Platform";
    public const string PackageVersion = "0.4.0";
}
