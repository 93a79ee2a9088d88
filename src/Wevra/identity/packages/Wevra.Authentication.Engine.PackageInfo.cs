namespace Wevra.Authentication.Engine;

/// <summary>The package record of Wevra.Authentication.Engine.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Authentication.Engine";
    public const string PackageVersion = "2.2.1";
}
