/*
 * Hands out the leaderboard service and ends that access on disposal.
 */
namespace Wevra.Wdk.Services.LeaderboardV2;

public interface ILeaderboardV2Package : IDisposable
{
    LeaderboardServiceBase? Leaderboard { get; }
}
