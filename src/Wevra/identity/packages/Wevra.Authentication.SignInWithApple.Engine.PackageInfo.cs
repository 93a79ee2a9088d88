/*
 * Supplies the package's name and version as constants; code compiled against them embeds the
 * values.
 */
namespace Wevra.Authentication.SignInWithApple.Engine;

/// <summary>The package record of Wevra.Authentication.SignInWithApple.Engine.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Authentication.SignInWithApple.Engine";
    public const string PackageVersion = "0.1.7";
}
