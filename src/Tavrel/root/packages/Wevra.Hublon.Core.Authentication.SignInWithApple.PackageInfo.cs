/*
 * Records this sign-in channel's version as its own constant, so it can differ from its sibling
 * channels'.
 */
namespace Wevra.Hublon.Core.Authentication.SignInWithApple;

/// <summary>The package record of Wevra.Hublon.Core.Authentication.SignInWithApple.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.Authentication.SignInWithApple";
    public const string PackageVersion = "2.0.1";
}
