namespace Wevra.Core.ErrorHandling;

/// <summary>The package record of Wevra.Core.ErrorHandling.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Core.ErrorHandling";
    public const string PackageVersion = "0.5.12";
}
