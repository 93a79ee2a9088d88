/*
 * Abstract form of the leaderboard contract and the type through which the package hands out its
 * service. It has no state or logic of its own; the JSON service overrides each call.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.LeaderboardV2;

/// <summary>The leaderboard service.</summary>
public abstract class LeaderboardServiceBase : ILeaderboardV2Service
{
    /// <summary>
    /// C# takes an optional argument's default from the static type of the receiver, so the
    /// defaults here must stay equal to those in the interface and the override.
    /// </summary>
    public abstract Task<Result<LeaderboardError>> SetScore(LeaderboardId leaderboard, long value, string? tier, string? extra, Pid? targetId = null);

    public abstract Task<Result<LeaderboardError>> IncrementScore(LeaderboardId leaderboard, long value, string? defaultTier, string? extra,
        Pid? targetId = null);

    public abstract Task<GetScoresFromListResult> GetScoresFromList(Pid[] playerIds, LeaderboardId leaderboard, bool extra, bool includeTier,
        int? periodOffset = null);

    public abstract Task<GetPlayerDataResult> GetPlayerData(Pid playerId, bool extra, bool allPeriods, bool withRank, bool details);

    public abstract Task<GetLeaderboardDataResult> GetLeaderboardData(LeaderboardId leaderboard, long? rank, int before, int after, string? tier,
        bool cardinality, bool extra, int? periodOffset, bool details);

    public abstract Task<Result<LeaderboardError>> DeleteScore(LeaderboardId leaderboard);
}
