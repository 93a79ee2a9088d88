namespace Wevra.Core.Build;

/// <summary>The package record of Wevra.Core.Build.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Core.Build";
    public const string PackageVersion = "2.0.2";
}
