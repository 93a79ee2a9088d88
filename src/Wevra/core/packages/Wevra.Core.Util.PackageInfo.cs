namespace Wevra.Core.Util;

/// <summary>The package record of Wevra.Core.Util.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Core.Util";
    public const string PackageVersion = "2.1.0";
}
