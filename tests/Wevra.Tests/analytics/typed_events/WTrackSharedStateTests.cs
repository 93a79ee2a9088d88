/*
 * Checks that DateTimeToTimestampUtc counts whole seconds from the zero value as a long, without
 * wrapping at 32-bit limits.
 */
using Wevra.Metrics.WTrack;

namespace Wevra.Tests.Analytics.TypedEvents;

public class WTrackSharedStateTests
{
    /// <summary>
    /// The last rows straddle the limits: int.MaxValue, one second more, and 4294967296, which is
    /// 2^32 and would wrap to 0 in a uint.
    /// </summary>
    public static TheoryData<DateTime, long> Timestamps => new()
    {
        { WTrackSharedState.ZeroUtcValue, 0 },
        { new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc), 1772366400 },
        { new DateTime(2038, 1, 19, 3, 14, 7, DateTimeKind.Utc), int.MaxValue },
        { new DateTime(2038, 1, 19, 3, 14, 8, DateTimeKind.Utc), 2147483648 },
        { new DateTime(2106, 2, 7, 6, 28, 16, DateTimeKind.Utc), 4294967296 },
    };

    [Theory]
    [MemberData(nameof(Timestamps))]
    public void DateTimeToTimestampUtc_CountsSecondsSinceTheEpoch_PastThe32BitRange(DateTime utc, long expected) =>
        Assert.Equal(expected, WTrackSharedState.DateTimeToTimestampUtc(utc));
}
