/*
 * Keeps name and version as constants, so assemblies that read them need rebuilding after a
 * change.
 */
namespace Wevra.Hublon.Core.Authentication.GooglePlayGames;

/// <summary>The package record of Wevra.Hublon.Core.Authentication.GooglePlayGames.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.Authentication.GooglePlayGames";
    public const string PackageVersion = "2.0.0";
}
