/*
 * Tests the time text, the clock readings and the named timers. PLXTimers keeps its totals and
 * milestones in static state, so the timer test uses a unique name and looks only at its own
 * entries.
 */
using Tavrel.Utility;

namespace Tavrel.Tests.Utility;

public class TimeTests
{
    /// <summary>
    /// Larger units are cut off, not rounded: 1 day 23 hours is still 1 day. Below a minute the
    /// text shows 1 min, so 30 seconds does not read as 0.
    /// </summary>
    public static TheoryData<TimeSpan, string> TimeStrings => new()
    {
        { new TimeSpan(1, 23, 0, 0), "1 day left" },
        { TimeSpan.FromDays(2), "2 days left" },
        { new TimeSpan(1, 59, 0), "1 hour left" },
        { TimeSpan.FromHours(5), "5 hours left" },
        { TimeSpan.FromSeconds(30), "1 min left" },
        { TimeSpan.FromMinutes(45), "45 min left" },
    };

    [Theory]
    [MemberData(nameof(TimeStrings))]
    public void GetTimeString_ShowsTheLargestUnitOnly(TimeSpan time, string expected) =>
        Assert.Equal(expected, PLXTimeUtil.GetTimeString(time, "left"));

    [Fact]
    public void ClockReadings_AreWholeSecondsWhereTheyShouldBe()
    {
        // Each reading is bracketed by the clock itself, so a thread held off the processor cannot fail it.
        static double Now() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        var before = Now();
        var stamp = PLXTimeUtil.UnixTimestamp;
        var seconds = PLXTimeUtil.SystemTimeInSeconds;
        var milliseconds = PLXTimeUtil.SystemTimeInMilliseconds;
        var after = Now();

        Assert.Equal(Math.Truncate(stamp), stamp);
        // The stamp drops its fraction, so it may lie below the earlier reading: 100.7 gives 100,
        // hence the floor.
        Assert.InRange(stamp, Math.Floor(before), after);
        Assert.InRange(seconds, Math.Floor(before), Math.Ceiling(after));
        // The margin of one millisecond allows for a reading cut to whole milliseconds.
        Assert.InRange(milliseconds / 1000, before - 0.001, after + 0.001);
    }

    [Fact]
    public void Timers_AddUpPerName_AndAMissingCallbackDoesNothing()
    {
        var name = "timer-" + Guid.NewGuid().ToString("N");
        PLXTimers.AddTime(name, 5);
        PLXTimers.AddTime(name, 7);
        // Disposing the timer records its entry; only the name is checked later, as the elapsed
        // time varies.
        using (new PLXTimer(name + "-scope"))
        {
        }

        var totals = new Dictionary<string, int>();
        PLXTimers.ForAllTimers((what, dt) => totals[what] = dt);
        PLXTimers.ForAllTimers(null);
        PLXTimers.SetMilestone(name);
        var milestones = new List<string>();
        PLXTimers.ForAllMilestones((what, _) => milestones.Add(what));

        Assert.Equal(12, totals[name]);
        Assert.True(totals.ContainsKey(name + "-scope"));
        Assert.Contains(name, milestones);
    }
}
