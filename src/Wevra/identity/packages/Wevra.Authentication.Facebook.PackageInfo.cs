namespace Wevra.Authentication.Facebook;

/// <summary>The package record of Wevra.Authentication.Facebook.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Authentication.Facebook";
    public const string PackageVersion = "0.1.8";
}
