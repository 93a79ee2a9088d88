/*
 * Holds the timing side of a leaderboard answer in two read-only nested types, with
 * LeaderboardMetadata carrying a list of ActiveWindow.
 */
namespace Wevra.Wdk.Services.LeaderboardV2;

public partial class GetLeaderboardDataResult
{
    /// <summary>The leaderboard's current period: whether it is active, its times and its active windows.</summary>
    public class LeaderboardMetadata
    {
        /// <summary>
        /// Values are stored as given and not derived from one another: TimeLeft is not worked out
        /// from EndTime, and the nullable ones may be missing independently.
        /// </summary>
        public LeaderboardMetadata(bool isActive, DateTime? startTime, DateTime? endTime, TimeSpan? timeLeft, long? periodNumber, List<ActiveWindow> inWindows)
        {
            IsActive = isActive;
            StartTime = startTime;
            EndTime = endTime;
            TimeLeft = timeLeft;
            PeriodNumber = periodNumber;
            InWindows = inWindows;
        }

        public bool IsActive { get; }

        public DateTime? StartTime { get; }

        public DateTime? EndTime { get; }

        public TimeSpan? TimeLeft { get; }

        public long? PeriodNumber { get; }

        public List<ActiveWindow> InWindows { get; }
    }

    public class ActiveWindow
    {
        /// <summary>
        /// Neither the order nor the DateTime kind of the two times is checked, so the caller must
        /// keep them consistent.
        /// </summary>
        public ActiveWindow(DateTime start, DateTime end)
        {
            Start = start;
            End = end;
        }

        public DateTime Start { get; }

        public DateTime End { get; }
    }
}
