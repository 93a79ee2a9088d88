namespace Wevra.Core.JsonUtil;

/// <summary>The package record of Wevra.Core.JsonUtil.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Core.JsonUtil";
    public const string PackageVersion = "1.0.23";
}
