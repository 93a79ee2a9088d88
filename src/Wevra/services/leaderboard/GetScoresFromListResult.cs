/*
 * Carries the scores read for a list of players on one leaderboard, or the error that prevented
 * it. The reader walks the reply's object keyed by player id, so match entries by PlayerId and not
 * by the position of the requested ids.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.LeaderboardV2;

/// <summary>The scores of a list of players on one leaderboard.</summary>
public class GetScoresFromListResult : Result<LeaderboardError>
{
    public GetScoresFromListResult(List<Entry> entries)
    {
        Entries = entries;
    }

    public GetScoresFromListResult(ErrorInfo<LeaderboardError> error)
        : base(error)
    {
    }

    public List<Entry>? Entries { get; }

    public class Entry
    {
        public Entry(Pid playerId, LeaderboardId leaderboard, long score, string? extra, string? tier, long? periodOffset)
        {
            PlayerId = playerId;
            Leaderboard = leaderboard;
            Score = score;
            Extra = extra;
            Tier = tier;
            PeriodOffset = periodOffset;
        }

        public Pid PlayerId { get; }

        public LeaderboardId Leaderboard { get; }

        public long Score { get; }

        public string? Extra { get; }

        public string? Tier { get; }

        /// <summary>
        /// Echoes the offset given in the request; it is not read from the reply.
        /// </summary>
        public long? PeriodOffset { get; }
    }
}
