namespace Wevra.Core.WLogger;

/// <summary>The package record of Wevra.Core.WLogger.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Core.WLogger";
    public const string PackageVersion = "2.0.0";
}
