namespace Wevra.Core.EngineUtil;

/// <summary>The package record of Wevra.Core.EngineUtil.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Core.EngineUtil";
    public const string PackageVersion = "2.0.4";
}
