/*
 * Carries the outcome of a leaderboard query, built either from entries with optional metadata or
 * from an error. The nested Entry type holds one player's row, and the period data lives in
 * LeaderboardMetadata.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.LeaderboardV2;

/// <summary>A slice of a leaderboard around a rank, with the leaderboard's period metadata.</summary>
public partial class GetLeaderboardDataResult : Result<LeaderboardError>
{
    /// <summary>
    /// The list is kept by reference, so later changes to it show through Entries. Metadata may be
    /// null even on success.
    /// </summary>
    public GetLeaderboardDataResult(List<Entry> entries, LeaderboardMetadata? metadata)
    {
        Entries = entries;
        Metadata = metadata;
    }

    public GetLeaderboardDataResult(ErrorInfo<LeaderboardError> error)
        : base(error)
    {
    }

    /// <summary>
    /// Left null by the error constructor, so check the outcome before reading it.
    /// </summary>
    public List<Entry>? Entries { get; }

    public LeaderboardMetadata? Metadata { get; }

    public class Entry
    {
        public Entry(LeaderboardId leaderboard, Pid playerId, long rank, long score, string? extra, string? tier, long? periodOffset)
        {
            Leaderboard = leaderboard;
            PlayerId = playerId;
            Rank = rank;
            Score = score;
            Extra = extra;
            Tier = tier;
            PeriodOffset = periodOffset;
        }

        public LeaderboardId Leaderboard { get; }

        public Pid PlayerId { get; }

        public long Rank { get; }

        public long Score { get; }

        public string? Extra { get; }

        public string? Tier { get; }

        /// <summary>
        /// Null when the row came without a period offset, which is distinct from an offset of 0.
        /// </summary>
        public long? PeriodOffset { get; }
    }
}
