/*
 * Records the package's name and version as constants, so reading them runs no code.
 */
namespace Wevra.Authentication.GooglePlayGames.Engine;

/// <summary>The package record of Wevra.Authentication.GooglePlayGames.Engine.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Authentication.GooglePlayGames.Engine";
    public const string PackageVersion = "0.1.4";
}
