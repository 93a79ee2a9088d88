namespace Wevra.Core.Platform.Engine;

/// <summary>The package record of Wevra.Core.Platform.Engine.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Core.Platform.Engine";
    public const string PackageVersion = "0.3.2";
}
