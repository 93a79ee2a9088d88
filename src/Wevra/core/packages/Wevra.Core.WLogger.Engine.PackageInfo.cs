namespace Wevra.Core.WLogger.Engine;

/// <summary>The package record of Wevra.Core.WLogger.Engine.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Core.WLogger.Engine";
    public const string PackageVersion = "2.0.0";
}
