/*
 * States the package's name and version as compile-time constants on a static class.
 */
namespace Wevra.Authentication.SignInWithApple;

/// <summary>The package record of Wevra.Authentication.SignInWithApple.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Authentication.SignInWithApple";
    public const string PackageVersion = "0.1.8";
}
