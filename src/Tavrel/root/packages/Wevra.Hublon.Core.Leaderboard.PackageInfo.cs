namespace Wevra.Hublon.Core.Leaderboard;

/// <summary>The package record of Wevra.Hublon.Core.Leaderboard.</summary>
public static class PackageInfo
{
    public const string PackageName = "Wevra.Hublon.Core.Leaderboard";
    public const string PackageVersion = "2.0.0";
}
