namespace Wevra.Core.Tasks;

/// <summary>The package record of Wevra.Core.Tasks.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Core.Tasks";
    public const string PackageVersion = "2.0.4";
}
