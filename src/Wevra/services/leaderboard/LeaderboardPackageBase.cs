namespace Wevra.Wdk.Services.LeaderboardV2;

/// <summary>The leaderboard package.</summary>
public abstract class LeaderboardPackageBase
{
}
