namespace Wevra.Core.Tasks.Engine;

/// <summary>The package record of Wevra.Core.Tasks.Engine.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Core.Tasks.Engine";
    public const string PackageVersion = "2.0.2";
}
