/*
 * Carries the outcome of looking up one player: either the entries or an error, depending on which
 * constructor ran. The reply reader adds one Entry per list element under each leaderboard name,
 * so the same leaderboard can occur several times with different period offsets.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.LeaderboardV2;

/// <summary>Every leaderboard entry of one player.</summary>
public class GetPlayerDataResult : Result<LeaderboardError>
{
    public GetPlayerDataResult(List<Entry> entries)
    {
        Entries = entries;
    }

    public GetPlayerDataResult(ErrorInfo<LeaderboardError> error)
        : base(error)
    {
    }

    /// <summary>
    /// Null when the error constructor ran. The success constructor keeps the given list itself,
    /// not a copy.
    /// </summary>
    public List<Entry>? Entries { get; }

    public class Entry
    {
        public Entry(Pid playerId, LeaderboardId leaderboard, long score, long periodOffset, long? rank, string? tier, string? bucket, string? extra)
        {
            PlayerId = playerId;
            Leaderboard = leaderboard;
            Score = score;
            PeriodOffset = periodOffset;
            Rank = rank;
            Tier = tier;
            Bucket = bucket;
            Extra = extra;
        }

        public Pid PlayerId { get; }

        public LeaderboardId Leaderboard { get; }

        public long Score { get; }

        public long PeriodOffset { get; }

        /// <summary>
        /// Null unless the call asked for ranks, even if the reply holds one.
        /// </summary>
        public long? Rank { get; }

        public string? Tier { get; }

        public string? Bucket { get; }

        public string? Extra { get; }
    }
}
