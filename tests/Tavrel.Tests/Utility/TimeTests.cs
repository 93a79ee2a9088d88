using Tavrel.Utility;

namespace Tavrel.Tests.Utility;

public class TimeTests
{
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
        var stamp = PLXTimeUtil.UnixTimestamp;
        Assert.Equal(Math.Truncate(stamp), stamp);
        Assert.InRange(PLXTimeUtil.SystemTimeInSeconds - stamp, -2, 2);
        Assert.InRange(PLXTimeUtil.SystemTimeInMilliseconds / 1000 - stamp, -2, 2);
    }

    [Fact]
    public void Timers_AddUpPerName_AndAMissingCallbackDoesNothing()
    {
        var name = "timer-" + Guid.NewGuid().ToString("N");
        PLXTimers.AddTime(name, 5);
        PLXTimers.AddTime(name, 7);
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
