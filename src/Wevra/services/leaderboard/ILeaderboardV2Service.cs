/*
 * Contract for changing and reading leaderboard scores, where each call answers with a result that
 * holds either its outcome or a LeaderboardError.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.LeaderboardV2;

public interface ILeaderboardV2Service
{
    /// <summary>
    /// A null targetId means the score of the session's player.
    /// </summary>
    Task<Result<LeaderboardError>> SetScore(LeaderboardId leaderboard, long value, string? tier, string? extra, Pid? targetId = null);

    Task<Result<LeaderboardError>> IncrementScore(LeaderboardId leaderboard, long value, string? defaultTier, string? extra, Pid? targetId = null);

    Task<GetScoresFromListResult> GetScoresFromList(Pid[] playerIds, LeaderboardId leaderboard, bool extra, bool includeTier, int? periodOffset = null);

    Task<GetPlayerDataResult> GetPlayerData(Pid playerId, bool extra, bool allPeriods, bool withRank, bool details);

    /// <summary>
    /// A null rank and a negative before or after are left out of the request, while zero is sent.
    /// </summary>
    Task<GetLeaderboardDataResult> GetLeaderboardData(LeaderboardId leaderboard, long? rank, int before, int after, string? tier, bool cardinality,
        bool extra, int? periodOffset, bool details);

    Task<Result<LeaderboardError>> DeleteScore(LeaderboardId leaderboard);
}
