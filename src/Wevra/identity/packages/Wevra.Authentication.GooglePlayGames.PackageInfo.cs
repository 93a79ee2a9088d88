/*
 * Keeps the package's name and version as constants, usable even in attribute arguments.
 */
namespace Wevra.Authentication.GooglePlayGames;

/// <summary>The package record of Wevra.Authentication.GooglePlayGames.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Authentication.GooglePlayGames";
    public const string PackageVersion = "0.1.5";
}
