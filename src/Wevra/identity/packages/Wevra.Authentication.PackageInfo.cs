namespace Wevra.Authentication;

/// <summary>The package record of Wevra.Authentication.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Authentication";
    public const string PackageVersion = "2.4.0";
}
